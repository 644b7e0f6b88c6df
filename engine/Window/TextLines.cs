namespace Kelvo.Engine.Window;

/// <summary>The drawn lines of a text (its markup read, cut at line breaks), kept from frame to frame.</summary>
/// <remarks>
/// UI text is drawn every frame and changes far less often, so each distinct text is read once; a text that
/// changes every frame (a counter) costs one entry per value until the cache is emptied. Window thread only.
/// </remarks>
internal static class TextLines
{
    // Enough for every text of a busy scene; past it the cache starts over rather than grow for ever.
    private const int Capacity = 2048;

    private static readonly Dictionary<string, List<List<TextRun>>> Plain = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<List<TextRun>>> Marked = new(StringComparer.Ordinal);

    /// <summary>The lines of <paramref name="text"/>; shared, so the caller must not change them.</summary>
    public static List<List<TextRun>> Of(string? text, bool markup)
    {
        text ??= string.Empty;
        var cache = markup ? Marked : Plain;
        if (cache.TryGetValue(text, out var lines))
        {
            return lines;
        }

        if (cache.Count >= Capacity)
        {
            cache.Clear();
        }

        lines = UiDrawer.SplitLines(RichText.Parse(text, markup));
        // No runs at all draws nothing, as an empty text always did.
        if (lines.TrueForAll(l => l.Count == 0))
        {
            lines.Clear();
        }

        cache[text] = lines;
        return lines;
    }
}
