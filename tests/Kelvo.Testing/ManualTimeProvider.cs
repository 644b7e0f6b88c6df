using System.Globalization;

namespace Kelvo.Testing;

/// <summary>
/// A <see cref="TimeProvider"/> that stands still until the test advances it: its timers (and so the delays and
/// cancel-afters built on it) fire only inside <see cref="Advance"/>, on the advancing thread.
/// </summary>
/// <remarks>
/// Any thread may read it or make timers; one thread at a time advances it. A timer due at once fires at the next
/// <see cref="Advance"/> (of any length, zero too), never inside the call that set it.
/// </remarks>
public sealed class ManualTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Lock _lock = new();
    private readonly List<ManualTimer> _timers = [];
    private TimeSpan _elapsed;

    /// <summary>How far the clock has been advanced.</summary>
    public TimeSpan Elapsed
    {
        get
        {
            lock (_lock)
            {
                return _elapsed;
            }
        }
    }

    /// <inheritdoc />
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => Epoch + Elapsed;

    /// <inheritdoc />
    public override long GetTimestamp() => Elapsed.Ticks;

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>How many armed timers are due exactly <paramref name="dueIn"/> after they were last set.</summary>
    /// <remarks>Tells a test that the code under test has reached a wait of that length.</remarks>
    public int ArmedTimers(TimeSpan dueIn)
    {
        lock (_lock)
        {
            return _timers.Count(t => t.Interval == dueIn);
        }
    }

    /// <summary>Waits until the code under test has armed a timer of <paramref name="dueIn"/>, failing after <paramref name="bound"/>.</summary>
    /// <param name="dueIn">The timer's length, as the code sets it.</param>
    /// <param name="bound">How long the wait may take on the wall clock.</param>
    /// <param name="what">What that timer is, for the failure message ("the server's pause before its next query").</param>
    public Task WaitForTimerAsync(TimeSpan dueIn, TimeSpan bound, string what) =>
        Bounded.UntilAsync(() => ArmedTimers(dueIn) > 0, bound, what + " (a timer of " + dueIn.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms)");

    /// <summary>Moves the clock on by <paramref name="by"/>, firing every timer that falls due on the way, earliest first.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        TimeSpan target;
        lock (_lock)
        {
            target = _elapsed + by;
        }

        while (true)
        {
            ManualTimer? next;
            lock (_lock)
            {
                next = _timers.Where(t => t.Due <= target).MinBy(t => t.Due);
                if (next is null)
                {
                    _elapsed = target;
                    return;
                }

                // Time reaches the timer's moment before it fires, so what its callback reads is consistent.
                _elapsed = next.Due > _elapsed ? next.Due : _elapsed;
                next.Rearm(_timers);
            }

            // Outside the lock: a callback may make or change timers.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan Due { get; private set; }

        public TimeSpan Interval { get; private set; }

        private TimeSpan Period { get; set; } = Timeout.InfiniteTimeSpan;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
                Period = period;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    return true;
                }

                Interval = dueTime;
                Due = clock._elapsed + dueTime;
                clock._timers.Add(this);
                return true;
            }
        }

        // Under the clock's lock: a periodic timer stays listed for its next moment, a one-shot leaves.
        public void Rearm(List<ManualTimer> timers)
        {
            timers.Remove(this);
            if (Period != Timeout.InfiniteTimeSpan && Period > TimeSpan.Zero)
            {
                Interval = Period;
                Due += Period;
                timers.Add(this);
            }
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
