using System.Diagnostics;

namespace Kelvo.Engine;

/// <summary>The wall clock, read from a monotonic high-resolution timer.</summary>
public sealed class RealClock : IEngineClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
