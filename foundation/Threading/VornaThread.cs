using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Process-wide bridge from worker threads to the one main thread that owns the scene, and the
/// process-wide log sink.
/// </summary>
/// <remarks>
/// Any thread may post work. Work posted on the main thread, or before any main thread is recorded,
/// runs at once on the caller's thread; otherwise it waits in a queue until the owner calls one of the
/// three drains on the main thread. The dispatcher takes no lock: the queues are thread-safe
/// multi-producer queues with a single consumer.
/// </remarks>
public abstract partial class VornaThread
{
    /// <summary>Back-pressure limit that stream readers compare with <see cref="QueueCount"/>; defaults to 100.</summary>
    /// <remarks>The dispatcher itself never reads it: it never refuses work.</remarks>
    public static int MaxQueueSize = DefaultMaxQueueSize;

    /// <summary>Default of <see cref="MaxQueueSize"/>, in tasks.</summary>
    public const int DefaultMaxQueueSize = 100;

    private static readonly ConcurrentQueue<Task> _onAny = new();
    private static readonly ConcurrentQueue<Task> _onFixedUpdate = new();
    private static readonly ConcurrentQueue<Task> _onUpdate = new();
    private static readonly ConcurrentQueue<Task> _onLateUpdate = new();

    // Read by every posting thread, written by a constructor or the fallback pump: volatile so a
    // worker never keeps seeing a stale "no main thread yet" and runs scene work on itself.
    private static volatile Thread? _mainThread;

    /// <summary>Records the constructing thread as the main thread and makes this object <see cref="Instance"/>.</summary>
    /// <remarks>Call on the thread that will drain. Does not install a log sink; the subclass does.</remarks>
    protected VornaThread()
    {
        _mainThread = Thread.CurrentThread;
        Instance = this;
    }

    /// <summary>The most recently constructed dispatcher, or null before the first one.</summary>
    public static VornaThread? Instance { get; private set; }

    /// <summary>The process-wide log sink; null until a dispatcher subclass installs one.</summary>
    /// <remarks>Callable from any thread.</remarks>
    public static ILog? Log { get; protected set; }

    /// <summary>True when no main thread is recorded yet, or when the calling thread is the recorded one.</summary>
    public static bool IsMainThread
    {
        get
        {
            var main = _mainThread;
            return main is null || main == Thread.CurrentThread;
        }
    }

    /// <summary>Tasks waiting in all four queues together.</summary>
    /// <remarks>The counts are read one after the other, so under concurrent posting this is an estimate.</remarks>
    public static int QueueCount => _onAny.Count + _onFixedUpdate.Count + _onUpdate.Count + _onLateUpdate.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread in whichever tick comes first.</summary>
    /// <returns>A task that completes (or faults with the work's error) once the work has run.</returns>
    public static Task Invoke(Action action) => EnqueueOrRun(_onAny, action);

    /// <summary>Runs <paramref name="function"/> on the main thread in whichever tick comes first.</summary>
    /// <returns>A task holding the function's value, or its error.</returns>
    public static Task<T> Invoke<T>(Func<T> function) => EnqueueOrRun(_onAny, function);

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame tick only.</summary>
    public static Task InvokeOnUpdate(Action action) => EnqueueOrRun(_onUpdate, action);

    /// <summary>Drains the fixed-step queue, then the any-tick queue. Main thread only.</summary>
    protected void FixedUpdate() => DequeueAndRun(_onFixedUpdate, _onAny);

    /// <summary>Drains the frame queue, then the any-tick queue. Main thread only.</summary>
    protected void Update() => DequeueAndRun(_onUpdate, _onAny);

    /// <summary>Drains the late-frame queue, then the any-tick queue, then signals the frame's end. Main thread only.</summary>
    protected void LateUpdate()
    {
        DequeueAndRun(_onLateUpdate, _onAny);
        Frames.Raise();
    }

    /// <summary>The installed sink, or a console sink so that lines written before start-up are not lost.</summary>
    internal static ILog Sink => Log ?? FallbackSink;

    private static readonly ILog FallbackSink = new VornaThreadImpl.ConsoleLog();

    private static Task EnqueueOrRun(ConcurrentQueue<Task> queue, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return EnqueueOrRun(queue, new Task(RunAction, action));
    }

    private static Task<T> EnqueueOrRun<T>(ConcurrentQueue<Task> queue, Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return EnqueueOrRun(queue, new Task<T>(RunFunction<T>, function));
    }

    private static TTask EnqueueOrRun<TTask>(ConcurrentQueue<Task> queue, TTask task) where TTask : Task
    {
        if (IsMainThread)
        {
            Run(task);
        }
        else
        {
            queue.Enqueue(task);
        }

        return task;
    }

    // Each queue is emptied until a take finds it empty, so work other threads append meanwhile runs
    // in this same drain; work appended to the first queue after we moved on waits for the next tick.
    private static void DequeueAndRun(ConcurrentQueue<Task> first, ConcurrentQueue<Task> then)
    {
        while (first.TryDequeue(out var task))
        {
            Run(task);
        }

        while (then.TryDequeue(out var task))
        {
            Run(task);
        }
    }

    private static void Run(Task task)
    {
        try
        {
            // The work's own error is stored in the task and reaches whoever waits on it.
            task.RunSynchronously();
        }
        catch (InvalidOperationException e)
        {
            // Only a task that was already started or completed gets here.
            Sink.Error("Failed in VornaThread. Error: " + e.Message);
        }
    }
}
