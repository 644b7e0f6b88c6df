using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kelvo.Engine.Window;

/// <summary>Copies raylib's keyboard and mouse input since the last frame into <see cref="InputState"/> once a frame.</summary>
/// <remarks>
/// Window thread only, before the loop steps. The loop itself ends the input frame. A key tapped between two
/// frames (pressed and released within one event poll) leaves no trace in raylib's key state, only in its queue of
/// pressed keys: each queued press is fed as a press, then the key's state now, so the tap reads "down" for one
/// frame. Mouse buttons have no such queue: their pressed and released edges are fed the same way, and under X
/// a click that left no edge is taken from the X server's raw button presses (<see cref="X11ButtonTaps"/>).
/// Typed characters come from raylib's character queue, in the order typed; the wheel's movement is added up.
/// </remarks>
internal sealed class InputFeeder : IDisposable
{
    /// <summary>raylib's key for every engine key it has; engine keys missing here are never reported held.</summary>
    internal static readonly IReadOnlyList<(KeyboardKey Raylib, KeyCode Engine)> Keys = BuildKeys();

    private static readonly Dictionary<KeyboardKey, KeyCode> EngineKeys = Keys.ToDictionary(k => k.Raylib, k => k.Engine);

    private X11ButtonTaps? _taps;
    private bool _tapsTried;

    /// <summary>Lets go of the display connection the click counting holds, if any.</summary>
    public void Dispose()
    {
        _taps?.Dispose();
        _taps = null;
    }

    public void Feed()
    {
        // NOTE: GetKeyPressed dequeues; raylib empties the queue at its next event poll, so every press is read once.
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            if (EngineKeys.TryGetValue(key, out var engine))
            {
                InputState.SetKey(engine, true);
            }
            // Every press of an edit key counts, also a second one within the frame, which the key state merges.
            if (key is KeyboardKey.Backspace or KeyboardKey.Delete)
            {
                InputState.Type(new Rune(InputState.Backspace));
            }
        }
        foreach (var (raylib, engine) in Keys)
        {
            FeedKey(engine, IsKeyPressed(raylib), IsKeyDown(raylib));
        }
        // The characters in the order they were typed, which the keys above cannot tell within one frame.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (Rune.TryCreate(c, out var character))
            {
                InputState.Type(character);
            }
        }

        if (!_tapsTried)
        {
            _tapsTried = true;
            _taps = X11ButtonTaps.TryOpen();
        }
        var taps = _taps is null ? default : _taps.TakePresses();
        var overWindow = IsCursorOnScreen();

        // raylib's mouse buttons are numbered as the engine's: left, right, middle, then the extras.
        for (var button = 0; button < InputState.MouseButtonCount; button++)
        {
            var raylib = (MouseButton)button;
            var xPresses = button < taps.Length ? taps[button] : 0;
            FeedButton(button, IsMouseButtonPressed(raylib), IsMouseButtonReleased(raylib), IsMouseButtonDown(raylib), xPresses, overWindow);
        }
        var wheel = GetMouseWheelMoveV();
        InputState.AddScroll(new Vector2(wheel.X, wheel.Y));

        // NOTE: raylib measures the mouse from the top left with y down; the engine from the bottom left with y up.
        var mouse = GetMousePosition();
        InputState.SetMouse(new Vector3(mouse.X, GetScreenHeight() - mouse.Y, 0f));
    }

    /// <summary>One key's state this frame: a queued or edge press counts as a press, then the key is as it is now.</summary>
    /// <remarks>A key held across frames is fed as held every frame and stays one press.</remarks>
    internal static void FeedKey(KeyCode key, bool pressed, bool down)
    {
        if (pressed)
        {
            InputState.SetKey(key, true);
        }
        InputState.SetKey(key, down);
    }

    /// <summary>One mouse button's state this frame, from raylib's edges and state and the X server's raw presses.</summary>
    /// <param name="xPresses">Presses of the button the X server reported since the last frame.</param>
    /// <param name="overWindow">Whether the pointer is over the window: the X server counts presses anywhere on the screen.</param>
    internal static void FeedButton(int button, bool pressed, bool released, bool down, int xPresses, bool overWindow)
    {
        // A press the X server saw that left raylib's state as it was: pressed and released within one poll.
        var tapped = xPresses > 0 && overWindow && !pressed && !released && !down;
        if (pressed || tapped)
        {
            InputState.SetMouseButton(button, true);
        }
        if (released || tapped)
        {
            InputState.SetMouseButton(button, false);
        }
        InputState.SetMouseButton(button, down);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };

        // Runs of consecutive codes on both sides.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        return keys.ToArray();
    }
}
