/*
 * Pins how rich text markup is read: Plain strips the tags, Parse splits the text into runs that
 * carry a colour or null, and TryParseColour reads a single colour value. The tests compare
 * strings and colours only, so no window is opened.
 */
using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

public sealed class RichTextTests
{
    [Theory]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("a < b > c", "a < b > c")] // not tag-shaped: a space follows '<'
    [InlineData("x <> y", "x <> y")]
    [InlineData("1 <2 and 3> 0", "1 <2 and 3> 0")] // a digit cannot start a tag
    [InlineData("open <b never closed", "open <b never closed")]
    [InlineData("<<b>x", "<x")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("<size=20><color=#FF0000>red</color></size>", "red")]
    public void Plain_Markup_TagsDroppedTextKept(string text, string expected) =>
        Assert.Equal(expected, RichText.Plain(text, markup: true));

    [Fact]
    public void Plain_MarkupOff_TextAsTyped() =>
        Assert.Equal("<b>x</b>", RichText.Plain("<b>x</b>", markup: false));

    /// <summary>
    /// Colours nest like a stack: closing green returns to red, closing red returns to null. The
    /// surplus closing tag does not end the run, so e and f arrive together as "ef".
    /// </summary>
    [Fact]
    public void Parse_NestedColours_ClosingTagRestoresTheOuterColour()
    {
        var runs = RichText.Parse("a<color=red>b<#00FF0080>c</color>d</color>e</color>f", markup: true);

        Assert.Equal(["a", "b", "c", "d", "ef"], runs.Select(r => r.Text));
        Assert.Null(runs[0].Color);
        Assert.Equal(Color.red, runs[1].Color);
        Assert.Equal(new Color(0f, 1f, 0f, 128f / 255f), runs[2].Color);
        Assert.Equal(Color.red, runs[3].Color);
        Assert.Null(runs[4].Color); // an unmatched closing tag changes nothing
    }

    /// <summary>
    /// In the short forms each hex digit is doubled, so #f80 reads as FF 88 00; a fourth digit
    /// gives the alpha, otherwise 1. Surrounding quotes are ignored.
    /// </summary>
    [Theory]
    [InlineData("#f80", 1f, 0x88 / 255f, 0f, 1f)]
    [InlineData("#F808", 1f, 0x88 / 255f, 0f, 0x88 / 255f)]
    [InlineData("\"#336699\"", 0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1f)]
    [InlineData("Orange", 1f, 0.5f, 0f, 1f)]
    public void TryParseColour_HexAndNames_Read(string value, float r, float g, float b, float a)
    {
        Assert.True(RichText.TryParseColour(value, out var colour));
        Assert.Equal(new Color(r, g, b, a), colour);
    }

    /// <summary>
    /// A wrong digit count, a non-hex digit, an unknown name and a bare # must return false, not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("chartreuse")]
    [InlineData("#")]
    public void TryParseColour_Malformed_Refused(string value) =>
        Assert.False(RichText.TryParseColour(value, out _));
}
