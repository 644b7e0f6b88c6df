/*
 * Covers the engine's process-wide services: log, random numbers, input, application folder and
 * system information. Log tests write through EngineLog and read back either a capture of their
 * own or the fixture's Log. Input tests change InputState first and then run a frame, collecting
 * what Input reports in a BeforeFrame handler, because presses, releases, typed text and scrolling
 * last for one frame only.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Core;

public class CoreTests : EngineFixture
{
    [Fact]
    public void EngineLog_CaptureAndEvent_SeeEveryLevel()
    {
        var seen = new List<(LogLevel, string)>();
        EngineLog.MessageLogged += (level, text) => seen.Add((level, text));
        using var capture = EngineLog.Capture();

        // The braces must come out unchanged: a message is plain text, not a format string.
        EngineLog.Info("i {0}");
        EngineLog.Warning("w");
        EngineLog.Error("e");
        EngineLog.Exception(new InvalidOperationException("x"));

        // Only the first three lines are compared whole; the fourth holds the exception's text and
        // is searched for its type and message.
        Assert.Equal([new LogLine(LogLevel.Info, "i {0}"), new LogLine(LogLevel.Warning, "w"), new LogLine(LogLevel.Error, "e")], capture.Lines.Take(3));
        Assert.Contains("InvalidOperationException: x", capture.Lines[3].Message);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void EngineLog_AHugeLine_KeepsItsStartAndItsLength()
    {
        using var capture = EngineLog.Capture();

        EngineLog.Error("No anchor has the id " + new string('x', 70_000));

        var line = Assert.Single(capture.Lines, l => l.Message.StartsWith("No anchor has the id xxx", StringComparison.Ordinal)).Message;
        // The prefix has 21 characters, so the full length is 21 + 70,000 = 70,021, and the suffix
        // reports that rather than the length kept.
        Assert.EndsWith("... (70021 characters)", line, StringComparison.Ordinal);
        // The suffix comes on top of the cap; here it takes 22 characters, within the 32 allowed.
        Assert.True(line.Length <= EngineLog.MaxLineLength + 32);
    }

    // A line of exactly the cap is kept whole; one past it keeps the cap's worth and says how long it was, never
    // ending on half a surrogate pair.
    [Theory]
    [InlineData(EngineLog.MaxLineLength, false, EngineLog.MaxLineLength)]
    [InlineData(EngineLog.MaxLineLength + 1, false, EngineLog.MaxLineLength)]
    [InlineData(EngineLog.MaxLineLength + 1, true, EngineLog.MaxLineLength - 1)]
    public void EngineLog_LineAtTheCap_IsWhole_OnePastIsCut(int length, bool pairAcrossTheCut, int kept)
    {
        var text = new string('x', length).ToCharArray();
        if (pairAcrossTheCut)
        {
            // The pair sits on the last index kept and the first one cut. Cutting at the cap would
            // leave a lone high surrogate, so the cut moves back by one and MaxLineLength - 1
            // characters stay.
            text[EngineLog.MaxLineLength - 1] = '\uD83D';
            text[EngineLog.MaxLineLength] = '\uDE00';
        }

        var message = new string(text);

        EngineLog.Info(message);

        var line = Assert.Single(Log.Lines).Message;
        var expected = length <= EngineLog.MaxLineLength
            ? message
            : message[..kept] + "... (" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
        Assert.Equal(expected, line);
    }

    [Fact]
    public void EngineLog_ThrowingHandler_DoesNotBreakTheCaller()
    {
        // The handler's exception must not come out of EngineLog.Info, and the line must still
        // reach the other readers of the log.
        EngineLog.MessageLogged += (_, _) => throw new InvalidOperationException("handler");

        EngineLog.Info("still fine");

        Assert.Contains(Log.Lines, l => l.Message == "still fine");
    }

    [Fact]
    public void EngineRandom_IsSeedable_AndRangesKeepTheirEnds()
    {
        EngineRandom.InitState(7);
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.value).ToArray();
        EngineRandom.InitState(7);
        var again = Enumerable.Range(0, 5).Select(_ => EngineRandom.value).ToArray();

        Assert.Equal(first, again);
        // The integer range leaves out its upper end, so Range(0, 3) gives 0, 1 and 2. With 2000
        // draws, missing one of the three by chance is practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => EngineRandom.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty range returns its start instead of throwing.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(EngineRandom.Range(-1f, 1f), -1f, 1f));
        Assert.InRange(EngineRandom.onUnitSphere.magnitude, 0.999f, 1.001f);
    }

    [Fact]
    public void Input_ReportsDownHeldAndUp_FrameByFrame()
    {
        InputState.SetKey(KeyCode.Space, true);
        InputState.SetMouseButton(0, true);
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Each frame adds one row: pressed and held in the first, only held in the second, only
        // released in the third.
        Engine.Loop.BeforeFrame += () => seen.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));

        Engine.Frame();
        Engine.Frame();
        InputState.SetKey(KeyCode.Space, false);
        Engine.Frame();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], seen);
        // The mouse button was never released, so it is still held after three frames, while its
        // press was reported long before.
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Input_PressAndReleaseBetweenFrames_CountsOnceInTheNextFrame()
    {
        var seen = new List<(bool Down, bool Held, bool Up, bool Any)>();
        Engine.Loop.BeforeFrame += () => seen.Add((Input.GetKeyDown(KeyCode.H), Input.GetKey(KeyCode.H), Input.GetKeyUp(KeyCode.H), Input.anyKeyDown));

        // A tap shorter than a frame: both edges arrive before the frame runs.
        InputState.SetKey(KeyCode.H, true);
        InputState.SetKey(KeyCode.H, false);
        InputState.SetMouseButton(0, true);
        InputState.SetMouseButton(0, false);
        var clickSeen = false;
        // The handler runs in both frames, so |= keeps a hit from the first when the second no
        // longer shows the click. Both edges must be seen together with the button not held.
        Engine.Loop.BeforeFrame += () => clickSeen |= Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0);
        Engine.Frame();
        Engine.Frame();

        Assert.Equal([(true, false, true, true), (false, false, false, false)], seen);
        Assert.True(clickSeen);
    }

    [Fact]
    public void InputString_KeepsTheOrderTyped_AndFallsBackToKeysWithoutACharacterSource()
    {
        var seen = new List<string>();
        Engine.Loop.BeforeFrame += () => seen.Add(Input.inputString);

        // Keys only: this frame's presses in the table's fixed order, Shift for capitals, an edit key first.
        InputState.SetKey(KeyCode.LeftShift, true);
        InputState.SetKey(KeyCode.A, true);
        InputState.SetKey(KeyCode.Backspace, true);
        Engine.Frame();
        InputState.SetKey(KeyCode.LeftShift, false);
        InputState.SetKey(KeyCode.A, false);
        // Once characters are fed, they alone are typing: keys pressed with them add nothing.
        InputState.SetKey(KeyCode.Alpha1, true);
        InputState.SetKey(KeyCode.Period, true);
        // The tab is dropped and \b comes back as InputState.Backspace, so five typed characters
        // give four.
        InputState.Type("1.3\t\b");
        Engine.Frame();
        // A key pressed in a later frame without characters adds nothing either: after the first
        // call to Type, the fallback to keys stays off and this frame gives an empty string.
        InputState.SetKey(KeyCode.Alpha0, true);
        Engine.Frame();
        // Five characters over the limit are cut off, which keeps the text of one frame bounded.
        InputState.Type(new string('7', InputState.MaxTypedPerFrame + 5));
        Engine.Frame();

        Assert.Equal([InputState.Backspace + "A", "1.3" + InputState.Backspace, "", new string('7', InputState.MaxTypedPerFrame)], seen);
    }

    [Fact]
    public void MouseScrollDelta_AddsUpWithinAFrame_AndEndsWithIt()
    {
        var seen = new List<Vector2>();
        Engine.Loop.BeforeFrame += () => seen.Add(Input.mouseScrollDelta);

        InputState.AddScroll(new Vector2(0f, 1f));
        InputState.AddScroll(new Vector2(0f, 2f));
        // A delta with a NaN part is ignored as a whole. Its valid y of 1 is not added either, so
        // the sum is 1 + 2 = 3.
        InputState.AddScroll(new Vector2(float.NaN, 1f));
        Engine.Frame();
        Engine.Frame();

        Assert.Equal([new Vector2(0f, 3f), Vector2.zero], seen);
    }

    [Fact]
    public void Application_DataFolder_IsNamedAfterTheProduct_AndCreated()
    {
        Application.productName = "Kelvo Test";

        // Once the property has been read the folder exists, so callers can write to it without
        // creating it.
        var path = Application.persistentDataPath;

        Assert.Equal("Kelvo Test", Path.GetFileName(path));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void SystemInfo_HasDesktopStandIns()
    {
        Assert.Equal(-1f, SystemInfo.batteryLevel);
        Assert.Equal(Environment.MachineName, SystemInfo.deviceName);
        Assert.Matches("^[0-9a-f]{40}$", SystemInfo.deviceUniqueIdentifier);
        // Two reads must agree, since an identifier that changed between calls could not identify
        // the device.
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, SystemInfo.deviceUniqueIdentifier);
    }
}
