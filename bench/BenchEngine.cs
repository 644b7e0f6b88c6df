using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Bench;

/// <summary>
/// An engine main thread for the streaming benchmarks: a loop on a manual clock with the main-thread
/// dispatcher, frames back to back, so what is measured is a stream's own cost, not the frame rate.
/// </summary>
internal sealed class BenchEngine : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private long _frames;

    private BenchEngine(Thread thread)
    {
        _thread = thread;
    }

    /// <summary>Starts the thread, runs <paramref name="setup"/> on it before the first frame and answers its result.</summary>
    public static BenchEngine Start<T>(Func<T> setup, out T result)
    {
        var ready = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        BenchEngine? engine = null;
        var thread = new Thread(() => engine!.Pump(setup, ready)) { IsBackground = true, Name = "engine main" };
        engine = new BenchEngine(thread);
        thread.Start();
        result = ready.Task.GetAwaiter().GetResult();
        return engine;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames => Interlocked.Read(ref _frames);

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join();
        _stop.Dispose();
    }

    private void Pump<T>(Func<T> setup, TaskCompletionSource<T> ready)
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var dispatcher = new BenchDispatcher();
        try
        {
            ready.SetResult(setup());
        }
        catch (Exception e)
        {
            ready.SetException(e);
            return;
        }

        while (!_stop.IsCancellationRequested)
        {
            clock.Advance(1.0 / 60.0);
            loop.Step();
            dispatcher.Tick();
            Interlocked.Increment(ref _frames);
            Thread.Yield();
        }
    }

    private sealed class BenchDispatcher : VornaThread
    {
        public BenchDispatcher()
        {
            Log = new VornaThreadImpl.ConsoleLog();
        }

        public void Tick()
        {
            FixedUpdate();
            Update();
            LateUpdate();
        }
    }
}
