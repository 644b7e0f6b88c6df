namespace Kelvo.Common.Data;

/// <summary>A float range [Min, Max]; arithmetic works bound by bound and never reorders the bounds.</summary>
[Serializable]
public struct Interval
{
    public float Min;
    public float Max;

    /// <summary>The symmetric interval [-value, value].</summary>
    public Interval(float value)
        : this(-value, value)
    {
    }

    public Interval(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool Contains(float value) => Min <= value && value <= Max;

    /// <summary>The value clamped into the interval.</summary>
    public readonly float GetLocked(float value) => value < Min ? Min : value > Max ? Max : value;

    public static Interval operator +(Interval a, Interval b) => new(a.Min + b.Min, a.Max + b.Max);

    public static Interval operator -(Interval a, Interval b) => new(a.Min - b.Min, a.Max - b.Max);

    public static Interval operator *(Interval a, Interval b) => new(a.Min * b.Min, a.Max * b.Max);

    public static Interval operator *(Interval a, float s) => new(a.Min * s, a.Max * s);

    public static Interval operator *(float s, Interval a) => new(a.Min * s, a.Max * s);

    /// <summary>Bound by bound; a zero divisor gives an infinity or NaN, as float division does.</summary>
    public static Interval operator /(Interval a, Interval b) => new(a.Min / b.Min, a.Max / b.Max);

    public static Interval operator /(Interval a, float s) => new(a.Min / s, a.Max / s);
}
