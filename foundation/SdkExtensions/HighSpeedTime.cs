using System.Diagnostics;

namespace Kelvo.Vorna.SDK;

/// <summary>A fine-grained wall clock: the local time at first use plus a stopwatch.</summary>
/// <remarks>Advances smoothly and ignores later changes of the system clock. Safe on any thread.</remarks>
public static class HighSpeedTime
{
    private static readonly DateTime _startTime = DateTime.Now;
    private static readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    /// <summary>The current local date and time.</summary>
    public static DateTime Now => _startTime + _stopwatch.Elapsed;
}
