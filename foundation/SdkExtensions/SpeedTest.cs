using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Named lap times for measuring the steps of a routine.</summary>
/// <remarks>Not thread-safe; one instance per measured routine.</remarks>
public sealed class SpeedTest
{
    private readonly Func<double> _nowMilliseconds;
    private readonly List<string> _keys = new();
    private readonly Dictionary<string, double> _elapsedTimeByKey = new(StringComparer.Ordinal);
    private double _lapStart;

    /// <summary>Starts the stopwatch.</summary>
    public SpeedTest()
        : this(StopwatchMilliseconds())
    {
    }

    /// <summary>Starts measuring on a clock of our choosing (tests step it).</summary>
    internal SpeedTest(Func<double> nowMilliseconds)
    {
        _nowMilliseconds = nowMilliseconds;
        _lapStart = nowMilliseconds();
    }

    /// <summary>Stores the time since the last lap (or the start), in whole milliseconds, under <paramref name="key"/> and starts the next lap.</summary>
    /// <remarks>A key used again keeps its place in <see cref="Print"/> and takes the new value.</remarks>
    public void Lap(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var now = _nowMilliseconds();
        if (!_elapsedTimeByKey.ContainsKey(key))
        {
            _keys.Add(key);
        }

        _elapsedTimeByKey[key] = Math.Floor(now - _lapStart);
        _lapStart = now;
    }

    /// <summary>Writes one info line: "key: 1,234.00" for each key in the order first added, joined by ", ".</summary>
    public void Print() => EngineLog.Info(string.Join(", ",
        _keys.Select(k => string.Format(CultureInfo.InvariantCulture, "{0}: {1:N2}", k, _elapsedTimeByKey[k]))));

    /// <summary>Forgets every key; the stopwatch keeps running.</summary>
    public void Clear()
    {
        _keys.Clear();
        _elapsedTimeByKey.Clear();
    }

    private static Func<double> StopwatchMilliseconds()
    {
        var stopwatch = Stopwatch.StartNew();
        return () => stopwatch.Elapsed.TotalMilliseconds;
    }
}
