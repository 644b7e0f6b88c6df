namespace Kelvo.Engine;

/// <summary>
/// Records every <see cref="EngineLog"/> line written while it is open; dispose it to stop.
/// </summary>
/// <remarks>Lines may arrive from any thread; <see cref="Lines"/> returns a snapshot.</remarks>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private bool _disposed;

    internal LogCapture()
    {
    }

    /// <summary>A copy of the lines captured so far, in the order they were written.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>Forgets the lines captured so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    internal void Add(LogLine line)
    {
        lock (_gate)
        {
            _lines.Add(line);
        }
    }

    /// <summary>Stops capturing; calling it twice does no harm.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EngineLog.RemoveCapture(this);
    }
}
