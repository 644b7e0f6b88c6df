namespace Kelvo.UI.Components;

public static class FadingFlagsExtensions
{
    /// <summary>True when the two share a set flag.</summary>
    public static bool Contains(this FadeFlags flags, FadeFlags other) => (flags & other) != 0;
}
