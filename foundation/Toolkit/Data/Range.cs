namespace Kelvo.Common.Data;

/// <summary>
/// An integer range [Min, Max]; arithmetic works bound by bound, wraps on overflow and never reorders the bounds.
/// </summary>
[Serializable]
public struct Range
{
    public int Min;
    public int Max;

    /// <summary>The symmetric range [-value, value].</summary>
    public Range(int value)
        : this(unchecked(-value), value)
    {
    }

    public Range(int min, int max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool Contains(int value) => Min <= value && value <= Max;

    public static Range operator +(Range a, Range b) => new(unchecked(a.Min + b.Min), unchecked(a.Max + b.Max));

    public static Range operator -(Range a, Range b) => new(unchecked(a.Min - b.Min), unchecked(a.Max - b.Max));

    public static Range operator *(Range a, Range b) => new(unchecked(a.Min * b.Min), unchecked(a.Max * b.Max));

    public static Range operator *(Range a, int s) => new(unchecked(a.Min * s), unchecked(a.Max * s));

    public static Range operator *(int s, Range a) => new(unchecked(a.Min * s), unchecked(a.Max * s));

    /// <summary>Bound by bound, truncating toward zero; a zero divisor gives 0 for that bound.</summary>
    public static Range operator /(Range a, Range b) => new(Divide(a.Min, b.Min), Divide(a.Max, b.Max));

    /// <summary>Both bounds divided, truncating toward zero; a zero divisor gives 0.</summary>
    public static Range operator /(Range a, int s) => new(Divide(a.Min, s), Divide(a.Max, s));

    // Integer division in C# throws on a zero divisor and on int.MinValue / -1; the range wraps instead.
    private static int Divide(int value, int divisor) => divisor switch
    {
        0 => 0,
        -1 => unchecked(-value),
        _ => value / divisor,
    };
}
