namespace Kelvo.Engine;

/// <summary>
/// Measures text as the window draws it, without a window: the built-in pixel font, 10 units tall, its glyphs
/// spaced by a tenth of the font size.
/// </summary>
/// <remarks>
/// The glyph widths are those of raylib's default font (codepoints 32 to 255; any other draws as '?'), so layout
/// code and headless checks see the extents the window will draw. Thread-safe (no state).
/// </remarks>
public static class TextMeasure
{
    /// <summary>Line height as a multiple of the font size, as the window lays out lines.</summary>
    public const float LineAdvance = 1.2f;

    /// <summary>A tab is drawn as this many spaces.</summary>
    public const int TabWidth = 4;

    private const int FirstGlyph = 32;
    private const float FontUnits = 10f;

    // Widths in font units of the glyphs from codepoint 32 on, one digit each.
    private const string Widths =
        "31465762335524175255555555113436766666666356576666667677666272352555554551252555555545555553134411111111111111111111111111111111115557153735417435332561223566666666667666663333766666656666664655555595555522335555555555555535";

    /// <summary>The width of one line of plain text (no line breaks) at <paramref name="fontSize"/>.</summary>
    public static float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty || !(fontSize > 0f))
        {
            return 0f;
        }
        var units = 0;
        var glyphs = 0;
        foreach (var c in line)
        {
            if (c == '\t')
            {
                units += TabWidth * GlyphWidth(' ');
                glyphs += TabWidth;
                continue;
            }
            units += GlyphWidth(c);
            glyphs++;
        }
        var scale = fontSize / FontUnits;
        return (units * scale) + ((glyphs - 1) * scale);
    }

    /// <summary>The size of the letters of a block of text; <paramref name="markup"/> drops rich-text tags first.</summary>
    /// <remarks>
    /// Line breaks at the end (texts written line by line end with one) add no letters and no height; a text
    /// aligned to the middle or bottom of its box is still placed with them, half a line or a line higher.
    /// </remarks>
    public static Vector2 Size(string? text, float fontSize, bool markup = false)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f))
        {
            return Vector2.zero;
        }
        var plain = (markup ? StripTags(text) : text).TrimEnd('\r', '\n');
        var lines = plain.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var width = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, LineWidth(line, fontSize));
        }
        return new Vector2(width, fontSize + ((lines.Length - 1) * fontSize * LineAdvance));
    }

    /// <summary>The largest font size, at most <paramref name="fontSize"/> and at least <paramref name="minSize"/>, at which the text fits the box.</summary>
    public static float FitSize(string? text, float fontSize, Vector2 box, float minSize = 1f, bool markup = false)
    {
        var size = Size(text, fontSize, markup);
        var fit = fontSize;
        if (size.x > box.x && size.x > 0f)
        {
            fit = MathF.Min(fit, fontSize * box.x / size.x);
        }
        if (size.y > box.y && size.y > 0f)
        {
            fit = MathF.Min(fit, fontSize * box.y / size.y);
        }
        return MathF.Max(minSize, fit);
    }

    private static int GlyphWidth(char c)
    {
        var i = c - FirstGlyph;
        return i >= 0 && i < Widths.Length ? Widths[i] - '0' : Widths['?' - FirstGlyph] - '0';
    }

    // Rich-text tags ("<color=red>", "</b>") take no room.
    private static string StripTags(string text)
    {
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            return text;
        }
        var result = new System.Text.StringBuilder(text.Length);
        var inTag = false;
        foreach (var c in text)
        {
            if (c == '<')
            {
                inTag = true;
            }
            else if (c == '>' && inTag)
            {
                inTag = false;
            }
            else if (!inTag)
            {
                result.Append(c);
            }
        }
        return result.ToString();
    }
}
