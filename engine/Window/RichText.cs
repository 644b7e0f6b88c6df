using System.Globalization;
using System.Text;

namespace Kelvo.Engine.Window;

/// <summary>One stretch of text drawn in one colour; <see cref="Color"/> null means the element's own colour.</summary>
internal readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// Reads the markup of rich text into plain runs for raylib, which has one font and no styles:
/// colour tags become run colours, &lt;br&gt; a line break, every other tag is dropped.
/// </summary>
/// <remarks>
/// Only something shaped like a tag (a letter, '#' or '/' right after '&lt;', no '&lt;' before the
/// closing '&gt;') counts as one, so "a &lt; b" and "x &lt;&gt; y" stay as typed. Colours nest: a
/// closing &lt;/color&gt; returns to the colour around it.
/// </remarks>
internal static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black,
        ["blue"] = Color.blue,
        ["green"] = Color.green,
        ["orange"] = new Color(1f, 0.5f, 0f, 1f),
        ["purple"] = new Color(0.63f, 0.13f, 0.94f, 1f),
        ["red"] = Color.red,
        ["white"] = Color.white,
        ["yellow"] = Color.yellow,
    };

    /// <summary>The runs of <paramref name="text"/>; with <paramref name="markup"/> false, the whole text as typed.</summary>
    public static List<TextRun> Parse(string text, bool markup)
    {
        var runs = new List<TextRun>();
        if (!markup)
        {
            if (text.Length > 0)
            {
                runs.Add(new TextRun(text, null));
            }
            return runs;
        }

        var colours = new Stack<Color?>();
        Color? colour = null;
        var pending = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? FindTagEnd(text, i) : -1;
            if (close < 0)
            {
                pending.Append(text[i]);
                i++;
                continue;
            }
            var tag = text.Substring(i + 1, close - i - 1).Trim();
            i = close + 1;

            if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
            {
                pending.Append('\n');
                continue;
            }
            Color? next;
            if (TryReadColourTag(tag, out var opened))
            {
                next = opened;
                colours.Push(colour);
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                next = colours.Count > 0 ? colours.Pop() : null;
            }
            else
            {
                continue; // a style we cannot draw (bold, size, ...): dropped
            }
            if (!Nullable.Equals(next, colour))
            {
                Flush(runs, pending, colour);
                colour = next;
            }
        }
        Flush(runs, pending, colour);
        return runs;
    }

    /// <summary>The text without its markup, as it will be drawn.</summary>
    public static string Plain(string text, bool markup)
    {
        var builder = new StringBuilder();
        foreach (var run in Parse(text, markup))
        {
            builder.Append(run.Text);
        }
        return builder.ToString();
    }

    /// <summary>A colour as markup writes it: a name, or #RGB, #RGBA, #RRGGBB, #RRGGBBAA.</summary>
    public static bool TryParseColour(string value, out Color colour)
    {
        value = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(value, out colour))
        {
            return true;
        }
        colour = default;
        if (value.Length < 2 || value[0] != '#')
        {
            return false;
        }
        var hex = value[1..];
        if (hex.Length is 3 or 4)
        {
            // Short form: each digit stands for itself twice (#f80 is #ff8800).
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            bits = (bits << 8) | 0xFF;
        }
        // NOTE: unit conversion, byte channels in [0, 255] to the engine's floats in [0, 1].
        colour = new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        return true;
    }

    // "<color=red>" and "<color="#ff0000">", or the short "<#ff0000>".
    private static bool TryReadColourTag(string tag, out Color colour)
    {
        colour = default;
        if (tag.StartsWith('#'))
        {
            return TryParseColour(tag, out colour);
        }
        var equals = tag.IndexOf('=');
        return equals > 0
            && tag[..equals].Trim().Equals("color", StringComparison.OrdinalIgnoreCase)
            && TryParseColour(tag[(equals + 1)..], out colour);
    }

    /// <summary>The index of the '>' closing a tag opened at <paramref name="open"/>; -1 when no tag starts there.</summary>
    internal static int FindTagEnd(string text, int open)
    {
        if (open + 1 >= text.Length)
        {
            return -1;
        }
        var first = text[open + 1];
        if (!char.IsLetter(first) && first != '#' && first != '/')
        {
            return -1;
        }
        for (var j = open + 1; j < text.Length; j++)
        {
            switch (text[j])
            {
                case '>':
                    return j;
                case '<':
                    return -1;
            }
        }
        return -1;
    }

    private static void Flush(List<TextRun> runs, StringBuilder pending, Color? colour)
    {
        if (pending.Length == 0)
        {
            return;
        }
        runs.Add(new TextRun(pending.ToString(), colour));
        pending.Clear();
    }
}
