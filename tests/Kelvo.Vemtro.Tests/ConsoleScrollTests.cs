using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Scenes;

namespace Kelvo.Vemtro.Tests;

/// <summary>The headset's log console as the scene builds it: long entries wrap at its width and the wheel scrolls it.</summary>
public sealed class ConsoleScrollTests : EngineFixture
{
    private readonly DebugLogDisplay _console;
    private readonly ConsoleScroll _scroll;

    public ConsoleScrollTests()
    {
        var canvas = DemoUi.OverlayCanvas("Canvas");
        _console = HeadsetPanels.AddLogConsole(canvas.transform);
        _scroll = _console.GetComponent<ConsoleScroll>()!;
    }

    [Fact]
    public void LongEntries_WrapAtTheViewsWidth_LosingNothing()
    {
        var word = "Rejected GetCameraFeed for camera 7: 3840x2160 is larger than the limit";
        EngineLog.Info(word + " " + word + " " + new string('x', 300));
        Engine.Frames(10);

        var output = _console.Output!;
        var width = _scroll.Viewport!.sizeDelta.x;
        var lines = output.text.Replace("<color=white>", "").Replace("</color>", "").Split('\n');
        Assert.True(lines.Length > 5, "the entry is wrapped onto several lines");
        Assert.All(lines, l => Assert.True(TextMeasure.LineWidth(l, output.fontSize) <= width, "\"" + l + "\" is wider than " + width));
        // A break stands for a space or lies inside a word too long for a line: the words are all there.
        var joined = string.Concat(lines).Replace(" ", "");
        Assert.Contains((word + word).Replace(" ", "") + new string('x', 300), joined);
    }

    // At font size 10 a line of 60 pixels holds ten letters 'a' (5 wide, spaced 1), and "aaaa aaaa" (a space is 3).
    [Theory]
    [InlineData("aaaa aaaa", "aaaa aaaa")]
    [InlineData("aaaa aaaa aaaa", "aaaa aaaa\naaaa")]
    [InlineData("aaaaaaaaaaaa", "aaaaaaaaaa\naa")]
    [InlineData("<color=red>aaaa aaaa aaaa</color>", "<color=red>aaaa aaaa\naaaa</color>")]
    [InlineData("aaaa\naaaa aaaa", "aaaa\naaaa aaaa")]
    // A line after a newline wraps on its own: never at a space of the line before, nor measured from its width.
    [InlineData("aaaa aaaa\naaaaaaaaaaaa", "aaaa aaaa\naaaaaaaaaa\naa")]
    [InlineData("aa aa\naaaa aaaa aaaa", "aa aa\naaaa aaaa\naaaa")]
    [InlineData("aaaa aaaa\naaaa aaaa", "aaaa aaaa\naaaa aaaa")]
    [InlineData("<color=red>aaaa aaaa</color>\n<color=red>aaaa aaaa aaaa</color>", "<color=red>aaaa aaaa</color>\n<color=red>aaaa aaaa\naaaa</color>")]
    public void Wrap_BreaksAtTheLastSpaceThatFits_MarkupTakingNoRoom(string text, string wrapped)
    {
        Assert.Equal(wrapped, TextWrap.Wrap(text, 10f, 60f));
    }

    [Fact]
    public void Wheel_OverTheConsole_ScrollsByLines_HeldBetweenTopAndEnd()
    {
        for (var i = 0; i < 40; i++)
        {
            EngineLog.Warning("entry " + i);
        }
        Engine.Frames(10);
        Assert.True(_scroll.MaxOffset > 0f, "twenty warnings with their traces run past the view");
        var line = _console.Output!.fontSize * TextMeasure.LineAdvance;
        var over = Centre(_scroll.Viewport!);

        Wheel(-1f, over);
        Assert.Equal(ConsoleScroll.LinesPerNotch * line, _scroll.Offset, 3);
        var top = TopOfText();
        Wheel(-1f, new Vector3(5f, 5f, 0f));
        Assert.Equal(ConsoleScroll.LinesPerNotch * line, _scroll.Offset, 3);
        Wheel(-1_000_000f, over);
        Assert.Equal(_scroll.MaxOffset, _scroll.Offset, 3);
        Assert.True(TopOfText() > top, "scrolling down moves the text up");
        Wheel(1_000_000f, over);
        Assert.Equal(0f, _scroll.Offset);
    }

    private void Wheel(float notches, Vector3 at)
    {
        InputState.SetMouse(at);
        InputState.AddScroll(new Vector2(0f, notches));
        Engine.Frame();
    }

    private float TopOfText()
    {
        var corners = new Vector3[4];
        _console.Output!.rectTransform.GetWorldCorners(corners);
        return corners[1].y;
    }

    private static Vector3 Centre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }
}
