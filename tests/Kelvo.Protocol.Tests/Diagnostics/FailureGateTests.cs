/*
 * Drives a FailureGate through a clock moved by hand, so that intervals and quiet times pass
 * without waiting. Each test builds its own gate, reports failures under a source key together
 * with a writer for the lines, and then checks the collected text. A source gets its first failure
 * in full, later ones as counts, and a closing total if it failed more than once before being
 * swept, cleared or pushed out.
 */
using Kelvo.Diagnostics;
using Xunit;

namespace Kelvo.Protocol.Tests.Diagnostics;

public class FailureGateTests
{
    private readonly ManualClock _clock = new();
    private readonly List<string> _lines = [];

    /// <summary>
    /// The 10 s span paces the repeat counts; the 5 s span is the silence after which Sweep may end
    /// a source.
    /// </summary>
    private FailureGate Gate(int maxSources = FailureGate.DefaultMaxSources) =>
        new(_clock, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(5), maxSources);

    [Fact]
    public void Report_EveryFrameFor25Seconds_WritesTheStartAndOneCountPerInterval()
    {
        var gate = Gate();

        // 50 frames a second for 25 s, the way a lasting main-thread fault arrives.
        for (var frame = 0; frame < 1250; frame++)
        {
            gate.Report("camera", "Main camera is null.", _lines.Add);
            _clock.Advance(TimeSpan.FromMilliseconds(20));
        }

        // Frame 0 writes the first line, frame 500 (at 10 s) counts frames 1 to 500, and frame
        // 1000 (at 20 s) counts the next 500. The last report comes at 24.98 s, before a third
        // count is due.
        Assert.Equal(3, _lines.Count);
        Assert.Equal("Main camera is null.", _lines[0]);
        Assert.StartsWith("Main camera is null. (again 500 times in the last 10", _lines[1]);
        Assert.StartsWith("Main camera is null. (again 500 times in the last 10", _lines[2]);
    }

    [Fact]
    public void Report_AfterTheFailureStaysAway_WritesItsTotalOnceAndStartsAfresh()
    {
        var gate = Gate();
        for (var i = 0; i < 4; i++)
        {
            gate.Report("hand", "a hand needs 23 joint positions, got 5", _lines.Add);
        }

        _clock.Advance(TimeSpan.FromSeconds(6));
        gate.Sweep();
        Assert.Equal(["a hand needs 23 joint positions, got 5", "a hand needs 23 joint positions, got 5 (ended after 4 times in 6 s)"], _lines);
        Assert.Equal(0, gate.ActiveCount);

        // Back again: a new failure, said in full.
        Assert.True(gate.Report("hand", "a hand needs 23 joint positions, got 5", _lines.Add));
        Assert.Equal(3, _lines.Count);
    }

    [Fact]
    public void Clear_OfAFailureThatHappenedOnce_WritesNothingMore()
    {
        var gate = Gate();
        gate.Report("camera", "Main camera is null.", _lines.Add);
        gate.Clear("camera");
        // Clearing a source the gate does not hold must neither throw nor write.
        gate.Clear("never failed");

        Assert.Equal(["Main camera is null."], _lines);
        Assert.True(gate.Report("camera", "Main camera is null.", _lines.Add));
    }

    [Fact]
    public void Report_TwoSources_AreCountedApartAndEachToItsOwnWriter()
    {
        var gate = Gate();
        var errors = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            gate.Report("nan", "refused: not finite", _lines.Add);
            gate.Report("stage", "stage failed", errors.Add);
        }

        gate.Clear("stage");

        Assert.Equal(["refused: not finite"], _lines);
        Assert.Equal(["stage failed", "stage failed (ended after 10 times in 0 s)"], errors);
    }

    [Fact]
    public void Report_BeyondTheSourceLimit_EndsTheLeastRecentSource()
    {
        var gate = Gate(maxSources: 2);
        gate.Report("a", "A", _lines.Add);
        gate.Report("a", "A", _lines.Add);
        _clock.Advance(TimeSpan.FromSeconds(1));
        gate.Report("b", "B", _lines.Add);
        // With room for two sources, "c" pushes out "a", last reported one second before "b". The
        // total for "a" is written before the new source's own line.
        gate.Report("c", "C", _lines.Add);

        Assert.Equal(["A", "B", "A (ended after 2 times in 1 s)", "C"], _lines);
        Assert.Equal(2, gate.ActiveCount);
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
