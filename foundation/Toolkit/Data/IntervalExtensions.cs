using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class IntervalExtensions
{
    /// <summary>A uniform draw from [Min, Max], both ends included. Main thread only.</summary>
    public static float GetRandom(this Interval interval) => EngineRandom.Range(interval.Min, interval.Max);
}
