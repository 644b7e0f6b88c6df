using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Engine.Window.Tests;

/// <summary>How one frame's raylib state and the X server's raw presses become the engine's input, without a window.</summary>
public sealed class InputFeederTests : EngineFixture
{
    [Fact]
    public void HeldKey_FedEveryFrame_IsOnePress()
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        Engine.Loop.BeforeFrame += () => seen.Add((Input.GetKeyDown(KeyCode.W), Input.GetKey(KeyCode.W), Input.GetKeyUp(KeyCode.W)));

        InputFeeder.FeedKey(KeyCode.W, pressed: true, down: true);
        Engine.Frame();
        for (var i = 0; i < 3; i++)
        {
            InputFeeder.FeedKey(KeyCode.W, pressed: false, down: true);
            Engine.Frame();
        }
        InputFeeder.FeedKey(KeyCode.W, pressed: false, down: false);
        Engine.Frame();

        Assert.Equal([(true, true, false), (false, true, false), (false, true, false), (false, true, false), (false, false, true)], seen);
    }

    // pressed, released, down: raylib's view of the frame; xPresses, overWindow: the X server's.
    [Theory]
    [InlineData(true, false, true, 1, true, true, true, false)]    // a press raylib saw: one press, held
    [InlineData(false, false, false, 1, true, true, false, true)]  // a tap only the X server saw: down and up in one frame
    [InlineData(false, false, false, 2, true, true, false, true)]  // two such taps in one frame still read as one click
    [InlineData(false, false, false, 1, false, false, false, false)] // a press elsewhere on the screen is not the window's
    [InlineData(true, true, false, 1, true, true, false, true)]    // raylib saw both edges: no second click from X
    [InlineData(false, false, true, 1, true, false, true, false)]  // still held from before: the X press is that hold
    public void Button_FromRaylibAndX_ReadsAsOnePressOrNone(bool pressed, bool released, bool down, int xPresses, bool overWindow, bool expectDown, bool expectHeld, bool expectUp)
    {
        if (down && !pressed)
        {
            InputState.SetMouseButton(0, true);
            InputState.NextFrame();
        }
        var seen = (Down: false, Held: false, Up: false);
        Engine.Loop.BeforeFrame += () => seen = (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));

        InputFeeder.FeedButton(0, pressed, released, down, xPresses, overWindow);
        Engine.Frame();

        Assert.Equal((expectDown, expectHeld, expectUp), seen);
    }
}
