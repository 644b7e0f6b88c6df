using System.Text;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>Breaks rich text into lines no wider than a box, as the window's pixel font draws them.</summary>
/// <remarks>
/// Lines break at the last space that fits (the space becomes the break), or inside a word longer than the box.
/// Markup takes no room and is kept as it is, so a colour runs on across the breaks. A tag is what the window
/// reads as one: '&lt;' followed by a letter, '#' or '/', up to a '&gt;' with no '&lt;' before it. Thread-safe (no state).
/// </remarks>
internal static class TextWrap
{
    /// <summary>The text with line breaks added so that no line is wider than <paramref name="width"/> at <paramref name="fontSize"/>.</summary>
    public static string Wrap(string text, float fontSize, float width)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f) || !(width > 0f))
        {
            return text;
        }
        var spacing = fontSize / 10f; // the window spaces its glyphs by a tenth of the font size
        var result = new StringBuilder(text.Length + 16);
        var line = new StringBuilder();
        var lineWidth = 0f;
        var lastSpaceInLine = -1;
        var lastSpaceInResult = -1;
        var wrapped = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var tagEnd = c == '<' ? Kelvo.Engine.Window.RichText.FindTagEnd(text, i) : -1;
            if (tagEnd >= 0)
            {
                result.Append(text, i, tagEnd - i + 1);
                i = tagEnd;
                continue;
            }
            if (c == '\n')
            {
                result.Append(c);
                line.Clear();
                lineWidth = 0f;
                lastSpaceInLine = lastSpaceInResult = -1;
                continue;
            }
            var glyph = TextMeasure.LineWidth([c], fontSize);
            var grown = line.Length == 0 ? glyph : lineWidth + spacing + glyph;
            if (grown > width && line.Length > 0 && c != ' ')
            {
                wrapped = true;
                if (lastSpaceInLine >= 0)
                {
                    // The line ends at its last space; what followed the space starts the next line.
                    result[lastSpaceInResult] = '\n';
                    line.Remove(0, lastSpaceInLine + 1);
                    lineWidth = TextMeasure.LineWidth(line.ToString(), fontSize);
                }
                else
                {
                    result.Append('\n');
                    line.Clear();
                    lineWidth = 0f;
                }
                lastSpaceInLine = lastSpaceInResult = -1;
                grown = line.Length == 0 ? glyph : lineWidth + spacing + glyph;
            }
            if (c == ' ')
            {
                lastSpaceInLine = line.Length;
                lastSpaceInResult = result.Length;
            }
            line.Append(c);
            lineWidth = grown;
            result.Append(c);
        }
        return wrapped ? result.ToString() : text;
    }
}
