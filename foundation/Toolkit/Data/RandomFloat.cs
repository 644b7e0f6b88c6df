using Kelvo.Common.Extensions;

namespace Kelvo.Common.Data;

/// <summary>A float drawn as <see cref="Base"/> plus a uniform offset from <see cref="Mod"/>, both ends included.</summary>
[Serializable]
public struct RandomFloat
{
    public float Base;
    public Interval Mod;

    public RandomFloat(float mod)
        : this(0f, mod)
    {
    }

    public RandomFloat(float baseValue, float mod)
        : this(baseValue, new Interval(mod))
    {
    }

    public RandomFloat(float baseValue, Interval mod)
    {
        Base = baseValue;
        Mod = mod;
    }

    public RandomFloat(float baseValue, float min, float max)
        : this(baseValue, new Interval(min, max))
    {
    }

    /// <summary>A new draw. Main thread only (the engine's random source).</summary>
    public readonly float Get() => Base + Mod.GetRandom();
}
