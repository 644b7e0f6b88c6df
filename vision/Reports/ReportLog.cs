namespace Kelvo.VisionServer;

/// <summary>A thread-safe log of one kind of report that clients sent, keeping the most recent ones.</summary>
/// <remarks>
/// The gRPC handlers add on Kestrel's threads; readers and waiters may be on any thread. A headset
/// reports every frame, so only the last <see cref="Capacity"/> entries are kept.
/// </remarks>
/// <typeparam name="T">The report's message type.</typeparam>
public sealed class ReportLog<T>
    where T : class
{
    /// <summary>The number of entries kept; older ones are dropped.</summary>
    public const int Capacity = 1024;

    private readonly object _lock = new();
    private readonly Queue<T> _entries = new();
    private readonly List<Waiter> _waiters = [];
    private long _count;

    /// <summary>How many reports arrived since the server started, dropped ones included.</summary>
    public long Count
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    /// <summary>The last report, or null before the first.</summary>
    public T? Latest
    {
        get
        {
            lock (_lock)
                return _entries.Count == 0 ? null : _entries.Last();
        }
    }

    /// <summary>The kept reports, oldest first.</summary>
    public IReadOnlyList<T> Snapshot()
    {
        lock (_lock)
            return [.. _entries];
    }

    /// <summary>The first kept report that matches, or else the next one to arrive that does.</summary>
    /// <exception cref="OperationCanceledException"><paramref name="cancellationToken"/> fired first.</exception>
    public Task<T> WaitForAsync(Func<T, bool> match, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(match);
        Waiter waiter;
        lock (_lock)
        {
            foreach (var entry in _entries)
            {
                if (match(entry))
                    return Task.FromResult(entry);
            }

            waiter = new Waiter(match);
            _waiters.Add(waiter);
        }

        if (cancellationToken.CanBeCanceled)
        {
            var registration = cancellationToken.Register(() =>
            {
                lock (_lock)
                    _waiters.Remove(waiter);
                waiter.Completion.TrySetCanceled(cancellationToken);
            });
            // Release the registration once the waiter is done either way, so a long-lived token
            // does not keep every finished waiter alive.
            waiter.Completion.Task.ContinueWith(
                _ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return waiter.Completion.Task;
    }

    /// <summary>The first kept or next report, whatever it holds.</summary>
    public Task<T> WaitForAsync(CancellationToken cancellationToken) => WaitForAsync(_ => true, cancellationToken);

    internal void Add(T entry)
    {
        List<Waiter>? matched = null;
        lock (_lock)
        {
            _count++;
            _entries.Enqueue(entry);
            if (_entries.Count > Capacity)
                _entries.Dequeue();

            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(entry))
                    continue;
                (matched ??= []).Add(_waiters[i]);
                _waiters.RemoveAt(i);
            }
        }

        // Completed outside the lock; the sources run continuations asynchronously anyway.
        if (matched is not null)
        {
            foreach (var waiter in matched)
                waiter.Completion.TrySetResult(entry);
        }
    }

    private sealed class Waiter(Func<T, bool> match)
    {
        public Func<T, bool> Match { get; } = match;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
