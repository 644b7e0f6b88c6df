using System.Globalization;

namespace Kelvo.Diagnostics;

/// <summary>
/// Keeps a failure that repeats from one source to a few lines: the first occurrence is written as it
/// stands, later ones are counted, and the count is written every <see cref="SummaryInterval"/> while the
/// failure lasts and once when it ends.
/// </summary>
/// <remarks>
/// A source is a short fixed text the caller chooses ("HandIKSolver.Solve left", a refusal's reason), never
/// outside text: a peer must not be able to mint a new source per message. A failure ends when its source is
/// <see cref="Clear">cleared</see> (the caller saw it work again) or when it has not come back for
/// <see cref="QuietPeriod"/>; quiet sources are found by any later call or by <see cref="Sweep"/>. Lines are
/// written outside the gate's lock, on the calling thread. Any thread.
/// </remarks>
public sealed class FailureGate
{
    /// <summary>How often a lasting failure's count is written; 10 seconds.</summary>
    public static readonly TimeSpan DefaultSummaryInterval = TimeSpan.FromSeconds(10);

    /// <summary>How long a failure must stay away to count as ended; 5 seconds.</summary>
    public static readonly TimeSpan DefaultQuietPeriod = TimeSpan.FromSeconds(5);

    /// <summary>The sources followed at once; 256. A new one beyond that ends the one seen least recently.</summary>
    public const int DefaultMaxSources = 256;

    private readonly TimeProvider _clock;
    private readonly int _maxSources;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _nextSweep;

    /// <summary>Makes a gate on the system clock with the default intervals.</summary>
    public FailureGate()
        : this(null)
    {
    }

    /// <summary>Makes a gate on <paramref name="clock"/> (the system clock when null).</summary>
    /// <param name="clock">Where time comes from; tests pass a manual one.</param>
    /// <param name="summaryInterval">How often a lasting failure's count is written; <see cref="DefaultSummaryInterval"/> when null.</param>
    /// <param name="quietPeriod">How long a failure must stay away to end; <see cref="DefaultQuietPeriod"/> when null.</param>
    /// <param name="maxSources">The sources followed at once.</param>
    public FailureGate(TimeProvider? clock, TimeSpan? summaryInterval = null, TimeSpan? quietPeriod = null, int maxSources = DefaultMaxSources)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSources, 1);
        _clock = clock ?? TimeProvider.System;
        SummaryInterval = summaryInterval ?? DefaultSummaryInterval;
        QuietPeriod = quietPeriod ?? DefaultQuietPeriod;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(SummaryInterval, TimeSpan.Zero, nameof(summaryInterval));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(QuietPeriod, TimeSpan.Zero, nameof(quietPeriod));
        _maxSources = maxSources;
        _nextSweep = _clock.GetTimestamp();
    }

    /// <summary>How often a lasting failure's count is written.</summary>
    public TimeSpan SummaryInterval { get; }

    /// <summary>How long a failure must stay away to count as ended.</summary>
    public TimeSpan QuietPeriod { get; }

    /// <summary>The sources whose failure is going on.</summary>
    public int ActiveCount
    {
        get
        {
            lock (_lock)
            {
                return _entries.Count;
            }
        }
    }

    /// <summary>One failure of <paramref name="source"/>: written with <paramref name="write"/> when it starts, counted otherwise.</summary>
    /// <param name="source">The fixed text that names where the failure comes from.</param>
    /// <param name="line">The line to write when the failure starts; its count lines repeat it.</param>
    /// <param name="write">Where this source's lines go (its level).</param>
    /// <returns>True when <paramref name="line"/> was written now.</returns>
    public bool Report(string source, string line, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(write);
        List<(Action<string> Write, string Line)>? pending = null;
        var started = false;
        lock (_lock)
        {
            var now = _clock.GetTimestamp();
            SweepLocked(now, ref pending);
            if (_entries.TryGetValue(source, out var entry))
            {
                entry.Total++;
                entry.SinceSummary++;
                entry.LastSeen = now;
                if (_clock.GetElapsedTime(entry.LastSummary, now) >= SummaryInterval)
                {
                    Add(ref pending, entry.Write, Again(entry, now));
                    entry.SinceSummary = 0;
                    entry.LastSummary = now;
                }
            }
            else
            {
                if (_entries.Count >= _maxSources)
                {
                    EvictLeastRecentLocked(ref pending);
                }

                _entries[source] = new Entry(line, write, now);
                Add(ref pending, write, line);
                started = true;
            }
        }

        Write(pending);
        return started;
    }

    /// <summary>The source works again: its failure ends, with its count written when it repeated.</summary>
    public void Clear(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        List<(Action<string> Write, string Line)>? pending = null;
        lock (_lock)
        {
            var now = _clock.GetTimestamp();
            if (_entries.Remove(source, out var entry))
            {
                End(entry, now, ref pending);
            }

            SweepLocked(now, ref pending);
        }

        Write(pending);
    }

    /// <summary>Ends every failure that has stayed away for <see cref="QuietPeriod"/>, writing the counts of those that repeated.</summary>
    /// <remarks>Cheap between sweeps: a caller may call it every frame or every message.</remarks>
    public void Sweep()
    {
        List<(Action<string> Write, string Line)>? pending = null;
        lock (_lock)
        {
            SweepLocked(_clock.GetTimestamp(), ref pending);
        }

        Write(pending);
    }

    private void SweepLocked(long now, ref List<(Action<string> Write, string Line)>? pending)
    {
        if (now < _nextSweep || _entries.Count == 0)
        {
            return;
        }

        // Half the quiet period between sweeps: a failure is declared over at most 1.5 quiet periods after its last time.
        _nextSweep = now + (long)(QuietPeriod.TotalSeconds / 2 * _clock.TimestampFrequency);
        List<string>? ended = null;
        foreach (var (source, entry) in _entries)
        {
            if (_clock.GetElapsedTime(entry.LastSeen, now) >= QuietPeriod)
            {
                (ended ??= []).Add(source);
            }
        }

        foreach (var source in ended ?? [])
        {
            _entries.Remove(source, out var entry);
            End(entry!, now, ref pending);
        }
    }

    private void EvictLeastRecentLocked(ref List<(Action<string> Write, string Line)>? pending)
    {
        string? oldest = null;
        Entry? oldestEntry = null;
        foreach (var (source, entry) in _entries)
        {
            if (oldestEntry is null || entry.LastSeen < oldestEntry.LastSeen)
            {
                oldest = source;
                oldestEntry = entry;
            }
        }

        if (oldest is not null)
        {
            _entries.Remove(oldest);
            End(oldestEntry!, _clock.GetTimestamp(), ref pending);
        }
    }

    private void End(Entry entry, long now, ref List<(Action<string> Write, string Line)>? pending)
    {
        // A failure that happened once was said in full when it happened.
        if (entry.Total > 1)
        {
            Add(ref pending, entry.Write, string.Format(
                CultureInfo.InvariantCulture,
                "{0} (ended after {1} times in {2:0.#} s)",
                entry.Line,
                entry.Total,
                _clock.GetElapsedTime(entry.First, now).TotalSeconds));
        }
    }

    private string Again(Entry entry, long now) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} (again {1} times in the last {2:0.#} s)",
        entry.Line,
        entry.SinceSummary,
        _clock.GetElapsedTime(entry.LastSummary, now).TotalSeconds);

    private static void Add(ref List<(Action<string> Write, string Line)>? pending, Action<string> write, string line)
        => (pending ??= []).Add((write, line));

    private static void Write(List<(Action<string> Write, string Line)>? pending)
    {
        if (pending is null)
        {
            return;
        }

        foreach (var (write, line) in pending)
        {
            write(line);
        }
    }

    private sealed class Entry(string line, Action<string> write, long now)
    {
        public string Line { get; } = line;

        public Action<string> Write { get; } = write;

        public long First { get; } = now;

        public long LastSeen { get; set; } = now;

        public long LastSummary { get; set; } = now;

        public long Total { get; set; } = 1;

        public long SinceSummary { get; set; }
    }
}
