using System.Collections.Concurrent;
using Grpc.Net.Client;
using Kelvo.Testing;
using Kelvo.Hosting;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>
/// Servants over a real Kestrel server at 127.0.0.1 (port 0, HTTP/2 only), with a manual-clock engine
/// loop pumped on its own thread. That thread builds the dispatcher, so it is the recorded main thread;
/// each turn of the loop it runs queued work, steps a frame, drains the dispatcher and yields.
/// </summary>
/// <remarks>
/// A harness overrides <see cref="Setup"/> to build its scene, <see cref="StepFrame"/> to choose how (or
/// whether) a frame advances, and serves whichever servants it needs with <see cref="ServeAsync{TServant}"/>.
/// </remarks>
internal abstract class ServantHost : IAsyncDisposable
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Action> _onFrame = new();
    private readonly ConcurrentQueue<Action> _afterFrame = new();
    private GrpcServerHost? _host;

    protected ServantHost()
    {
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    public TestDispatcher Dispatcher { get; private set; } = null!;

    /// <summary>The channel to the server; set by <see cref="ServeAsync{TServant}"/>.</summary>
    public GrpcChannel Channel { get; private set; } = null!;

    /// <summary>The loop's engine; touch it on the main thread only.</summary>
    protected ManualEngine Engine { get; private set; } = null!;

    /// <summary>Runs <paramref name="work"/> on the main thread before the next frame and waits for it.</summary>
    public Task<T> OnEngineAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _onFrame.Enqueue(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.WaitAsync(TestDispatcher.Timeout);
    }

    /// <inheritdoc cref="OnEngineAsync{T}"/>
    public T OnEngine<T>(Func<T> work) => OnEngineAsync(work).GetAwaiter().GetResult();

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread once a whole frame has been stepped (and the dispatcher
    /// drained) after this call, and waits for it: what work done before the call left for the next frame has happened.
    /// </summary>
    public T AfterNextFrame<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Queued work runs before the turn's frame; from there it waits for that frame's end.
        _onFrame.Enqueue(() => _afterFrame.Enqueue(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }));
        Kelvo.Testing.Bounded.Wait(done.Task, TestDispatcher.Timeout, "The main thread's next frame");
        return done.Task.Result;
    }

    public void OnEngine(Action work) => OnEngine(() =>
    {
        work();
        return true;
    });

    public async ValueTask DisposeAsync()
    {
        Channel?.Dispose();
        if (_host is not null)
        {
            await Kelvo.Testing.Bounded.WaitAsync(_host.StopAsync(), TestDispatcher.Timeout, "The servant host's stop");
        }

        _stop.Cancel();
        Assert.True(_engineThread.Join(TestDispatcher.Timeout), "The servant host's engine thread did not end in time.");
        _stop.Dispose();
        OnStopped();
    }

    /// <summary>Builds the scene; runs on the main thread once the dispatcher exists, before the first frame.</summary>
    protected abstract void Setup();

    /// <summary>Advances one frame each turn of the loop; one default frame unless overridden.</summary>
    /// <remarks>Runs on the main thread after the queued work and before the dispatcher drains.</remarks>
    protected virtual void StepFrame() => Engine.Frame();

    /// <summary>Runs on the main thread after each turn's drains.</summary>
    protected virtual void AfterDrain()
    {
    }

    /// <summary>Runs once the server is down and the loop has ended (undo global test settings here).</summary>
    protected virtual void OnStopped()
    {
    }

    /// <summary>Starts the loop and waits until <see cref="Setup"/> has run on it.</summary>
    protected async Task StartLoopAsync()
    {
        _engineThread.Start();
        await _ready.Task.WaitAsync(TestDispatcher.Timeout);
    }

    /// <summary>Serves <paramref name="servant"/> and opens <see cref="Channel"/> to it.</summary>
    protected async Task<GrpcChannel> ServeAsync<TServant>(TServant servant)
        where TServant : class
    {
        _host = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(servant));
        Channel = GrpcChannel.ForAddress(_host.Uri);
        return Channel;
    }

    /// <summary>Serves every servant of <paramref name="servants"/> on one server and opens <see cref="Channel"/> to it.</summary>
    protected async Task<GrpcChannel> ServeAllAsync(params object[] servants)
    {
        _host = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map =>
        {
            foreach (var servant in servants)
            {
                map.MapByRuntimeType(servant);
            }
        });
        Channel = GrpcChannel.ForAddress(_host.Uri);
        return Channel;
    }

    private void Pump()
    {
        using var engine = new ManualEngine();
        Engine = engine;
        try
        {
            Dispatcher = new TestDispatcher();
            Setup();
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                while (_onFrame.TryDequeue(out var work))
                {
                    work();
                }

                StepFrame();
                Dispatcher.DrainAll();
                AfterDrain();
                while (_afterFrame.TryDequeue(out var work))
                {
                    work();
                }

                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            _ready.TrySetException(e);
        }
    }
}
