using System.Diagnostics;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The process-wide protocol clock: seconds since 1970-01-01 00:00 UTC, read once from the wall
/// clock and then advanced by a monotonic stopwatch, plus an offset peers may read and set.
/// </summary>
/// <remarks>Any thread may read <see cref="Time"/> and read or write <see cref="Offset"/>.</remarks>
public static class PyTime
{
    // The static initialiser runs once per process even when several threads touch the clock first;
    // after it the wall clock is never read again, so a change of system time cannot move Time.
    private static readonly double _time =
        (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;

    private static readonly Stopwatch stopwatch = Stopwatch.StartNew();

    // A double field is written and read whole on 64-bit runtimes; Volatile keeps readers current.
    private static double _offset;

    /// <summary>Seconds added to every reading; any value, negative included; defaults to 0.</summary>
    public static double Offset
    {
        get => Volatile.Read(ref _offset);
        set => Volatile.Write(ref _offset, value);
    }

    /// <summary>The current protocol time, in seconds since 1970-01-01 00:00 UTC, offset included.</summary>
    public static double Time => _time + (stopwatch.Elapsed.Ticks / (double)TimeSpan.TicksPerSecond) + Offset;
}
