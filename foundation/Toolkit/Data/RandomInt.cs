using Kelvo.Common.Extensions;

namespace Kelvo.Common.Data;

/// <summary>An integer drawn as <see cref="Base"/> plus a uniform offset from [Mod.Min, Mod.Max), the upper end excluded.</summary>
[Serializable]
public struct RandomInt
{
    public int Base;
    public Range Mod;

    public RandomInt(int mod)
        : this(0, mod)
    {
    }

    public RandomInt(int baseValue, int mod)
        : this(baseValue, new Range(mod))
    {
    }

    public RandomInt(int baseValue, Range mod)
    {
        Base = baseValue;
        Mod = mod;
    }

    public RandomInt(int baseValue, int min, int max)
        : this(baseValue, new Range(min, max))
    {
    }

    /// <summary>A new draw. Main thread only (the engine's random source).</summary>
    public readonly int Get() => unchecked(Base + Mod.GetRandom());
}
