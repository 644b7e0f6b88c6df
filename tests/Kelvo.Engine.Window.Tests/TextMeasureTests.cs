using Kelvo.Engine.Window;
using static Raylib_cs.Raylib;

namespace Kelvo.Engine.Window.Tests;

/// <summary>The engine's headless text measure against what the window's font measures.</summary>
[Trait("Needs", "Display")]
public sealed class TextMeasureTests
{
    [Theory]
    [InlineData("MinSkeletonUpdateBeforeBirth", 11f)]
    [InlineData("OSDescription: Debian GNU/Linux 12 (bookworm)", 26f)]
    [InlineData("Kelvo Vemtro", 29.5f)]
    [InlineData("é ü ß ~ {}|", 10f)]
    [InlineData("tab\there", 13f)]
    public void LineWidth_MatchesTheWindowsFont(string text, float fontSize)
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        using var window = WindowHost.Open(new WindowOptions { Width = 64, Height = 64, Resizable = false, TargetFrameRate = 0 });

        // As the window draws: tabs widened to four spaces, glyphs spaced by a tenth of the size.
        var drawn = text.Replace("\t", "    ", StringComparison.Ordinal);
        var expected = MeasureTextEx(GetFontDefault(), drawn, fontSize, fontSize / 10f).X;

        Assert.Equal(expected, TextMeasure.LineWidth(text, fontSize), 3);
    }
}
