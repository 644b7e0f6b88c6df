using System.Threading.Tasks.Sources;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// One stream's wait for the end of the main thread's next frame: a reusable awaitable, one wait at a time,
/// that allocates nothing per wait. Optionally runs a step on the main thread at that moment.
/// </summary>
/// <remarks>
/// The frame loop raises the signal at the end of every late tick (<see cref="VornaThread.FrameCount"/> counts
/// them). The waiting code resumes on a pool thread, never on the main thread. A wait ends early, with an
/// <see cref="OperationCanceledException"/>, when its token is cancelled; a main-thread step that throws ends
/// it with that error. Not for two waits at once: each stream owns its waiter.
/// </remarks>
public sealed class FrameWaiter : IValueTaskSource
{
    private const int Idle = 0;
    private const int Armed = 1;
    private const int Done = 2;

    // Between Idle and Armed: the wait is being set up, and neither a frame end nor a cancel may touch it yet.
    private const int Arming = 3;

    private static readonly Action<object?> CancelCallback = static state => ((FrameWaiter)state!).Cancel();

    private readonly Action? _onMainThread;
    private ManualResetValueTaskSourceCore<bool> _core = new() { RunContinuationsAsynchronously = true };
    private CancellationTokenRegistration _registration;
    private CancellationToken _token;
    private bool _runStep;
    private int _state;

    /// <summary>A waiter that only waits.</summary>
    public FrameWaiter()
    {
    }

    /// <summary>A waiter that runs <paramref name="onMainThread"/> on the main thread when the frame ends, before the wait completes.</summary>
    /// <remarks>The step runs only for a wait made with <see cref="NextFrameAsync"/>; what it throws ends that wait.</remarks>
    public FrameWaiter(Action onMainThread)
    {
        ArgumentNullException.ThrowIfNull(onMainThread);
        _onMainThread = onMainThread;
    }

    /// <summary>Completes once the main thread has ended a frame later than <paramref name="frame"/> (a <see cref="VornaThread.FrameCount"/> value).</summary>
    /// <returns>Already complete when that frame has ended; otherwise pending until the next frame end.</returns>
    /// <remarks>A waiter with a main-thread step does not run it on this path.</remarks>
    public ValueTask WaitPastAsync(long frame, CancellationToken token) => Arm(frame, runStep: false, token);

    /// <summary>Completes at the end of the main thread's next frame, after the main-thread step if there is one.</summary>
    public ValueTask NextFrameAsync(CancellationToken token) => Arm(long.MaxValue, runStep: true, token);

    /// <summary>True while a wait is pending.</summary>
    internal bool IsWaiting => Volatile.Read(ref _state) == Armed;

    /// <summary>Whether the frame signal holds this waiter in its list; guarded by the signal's lock.</summary>
    internal bool Listed { get; set; }

    private ValueTask Arm(long pastFrame, bool runStep, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(token);
        }

        if (Interlocked.CompareExchange(ref _state, Arming, Idle) != Idle)
        {
            throw new InvalidOperationException(nameof(FrameWaiter) + " is already waiting: each stream owns its waiter.");
        }

        _core.Reset();
        _token = token;
        _runStep = runStep;
        Volatile.Write(ref _state, Armed);

        // Registered before joining the list, so the completion (which unregisters) never comes first; a token
        // cancelled meanwhile runs the callback here, at once, and the wait ends cancelled.
        _registration = token.UnsafeRegister(CancelCallback, this);
        if (!VornaThread.Frames.TryAdd(this, pastFrame) && Interlocked.CompareExchange(ref _state, Idle, Armed) == Armed)
        {
            // That frame has ended already.
            _registration.Unregister();
            _registration = default;
            _token = default;
            return ValueTask.CompletedTask;
        }

        return new ValueTask(this, _core.Version);
    }

    /// <summary>Main thread, at the end of a frame: runs the step, then completes the wait.</summary>
    internal void OnFrameEnded()
    {
        if (Volatile.Read(ref _state) != Armed)
        {
            return;
        }

        Exception? failure = null;
        if (_runStep && _onMainThread is not null)
        {
            try
            {
                _onMainThread();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        if (Interlocked.CompareExchange(ref _state, Done, Armed) != Armed)
        {
            return;
        }

        if (failure is null)
        {
            _core.SetResult(true);
        }
        else
        {
            _core.SetException(failure);
        }
    }

    private void Cancel()
    {
        if (Interlocked.CompareExchange(ref _state, Done, Armed) == Armed)
        {
            _core.SetException(new OperationCanceledException(_token));
        }
    }

    /// <inheritdoc />
    void IValueTaskSource.GetResult(short token)
    {
        // Not Dispose: that would wait for a cancel callback running on another thread.
        _registration.Unregister();
        _registration = default;
        _token = default;
        try
        {
            _core.GetResult(token);
        }
        finally
        {
            Volatile.Write(ref _state, Idle);
        }
    }

    /// <inheritdoc />
    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);

    /// <inheritdoc />
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);
}
