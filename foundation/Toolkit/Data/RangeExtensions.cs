using Kelvo.Engine;
using Range = Kelvo.Common.Data.Range;

namespace Kelvo.Common.Extensions;

public static class RangeExtensions
{
    /// <summary>A uniform draw from [Min, Max), Max excluded; Min when the two are equal. Main thread only.</summary>
    public static int GetRandom(this Range range) =>
        range.Min == range.Max ? range.Min : EngineRandom.Range(range.Min, range.Max);
}
