using System.Globalization;

namespace Kelvo.Diagnostics;

/// <summary>How outside text (names, ids, request fields) appears in log lines and refusal statuses.</summary>
/// <remarks>
/// A peer decides how long its strings are; a line or a status that quotes them whole can grow without
/// bound (and a long status overflows the client's metadata limit, hiding the refusal itself).
/// </remarks>
public static class LogText
{
    /// <summary>The characters of outside text quoted before it is cut; 64.</summary>
    public const int DefaultPrefixLength = 64;

    /// <summary>The text itself when it is at most <paramref name="maxLength"/> characters, else its prefix and its length.</summary>
    /// <example><c>Quote(new string('a', 70000))</c> gives the first 64 characters, then "... (70000 characters)".</example>
    public static string Quote(string? text, int maxLength = DefaultPrefixLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (text is null)
        {
            return string.Empty;
        }

        if (text.Length <= maxLength)
        {
            return text;
        }

        // Never cut a surrogate pair in half: the prefix must stay valid UTF-16 for the wire.
        var cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }

        return string.Create(
            CultureInfo.InvariantCulture,
            $"{text.AsSpan(0, cut)}... ({text.Length} characters)");
    }
}
