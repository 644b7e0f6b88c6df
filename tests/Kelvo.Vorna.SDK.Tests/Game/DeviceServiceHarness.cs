/*
 * Hosts a gRPC service under test together with the engine loop it depends on. StartAsync starts
 * the engine thread, which creates the dispatcher and the adapter and signals readiness; only then
 * is the server built around that adapter and a channel opened to it. Tests call the service
 * through the channel and use OnEngine to run work on the engine thread between frames. Disposal
 * goes the other way, ending the loop last.
 */
using System.Collections.Concurrent;
using System.Net;
using Grpc.Net.Client;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Vorna.SDK.Tests.Game;

/// <summary>
/// One device servant on a Kestrel server at 127.0.0.1, with an engine loop pumped on its own thread (the
/// recorded main thread, draining the dispatcher after every frame of 1/60 s on the manual clock).
/// </summary>
internal sealed class DeviceServiceHarness<TAdapter> : IAsyncDisposable
    where TAdapter : class
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that the code awaiting readiness does not run inline on
    /// the engine thread and hold up the loop.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Action> _onFrame = new();
    private readonly Func<TAdapter> _makeAdapter;
    private WebApplication? _app;

    private DeviceServiceHarness(Func<TAdapter> makeAdapter)
    {
        _makeAdapter = makeAdapter;
        // A background thread does not keep the test process alive if the loop fails to stop.
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    public TAdapter Adapter { get; private set; } = null!;

    public TestDispatcher Dispatcher { get; private set; } = null!;

    public GrpcChannel Channel { get; private set; } = null!;

    /// <summary>Engine seconds since the loop started; read on the main thread only.</summary>
    public double EngineTime { get; private set; }

    /// <summary>Starts the loop, builds the scene and the adapter on the main thread, then the server.</summary>
    public static async Task<DeviceServiceHarness<TAdapter>> StartAsync(Func<TAdapter> makeAdapter)
    {
        var harness = new DeviceServiceHarness<TAdapter>(makeAdapter);
        harness._engineThread.Start();
        // Rethrows a failure from building the adapter, and gives up after the timeout.
        await harness._ready.Task.WaitAsync(TestDispatcher.Timeout);
        await harness.StartServerAsync();
        return harness;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread before the next frame and waits for it.</summary>
    public T OnEngine<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _onFrame.Enqueue(() =>
        {
            // Exceptions go to the waiting caller; one that escaped here would reach the catch in
            // Pump and end the loop.
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        // Blocks the caller, so calling this from the engine thread would wait for a frame that
        // cannot come until the timeout expires. GetResult rethrows the original exception, not an
        // AggregateException.
        return done.Task.WaitAsync(TestDispatcher.Timeout).GetAwaiter().GetResult();
    }

    public void OnEngine(Action work) => OnEngine(() =>
    {
        work();
        return true;
    });

    public async ValueTask DisposeAsync()
    {
        // The loop keeps pumping while the channel and server shut down, so calls that wait for
        // the main thread can still finish.
        Channel?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        _stop.Cancel();
        _engineThread.Join(TestDispatcher.Timeout);
        _stop.Dispose();
    }

    private async Task StartServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. HTTP/2 is the only protocol because, without
        // TLS, there is no negotiation to choose it for gRPC.
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        // Limits how long open streaming calls can delay StopAsync.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddGrpc();
        // Registers the instance made on the engine thread, so calls reach that object and not a
        // new one per call.
        builder.Services.AddSingleton(Adapter);
        _app = builder.Build();
        _app.MapGrpcService<TAdapter>();
        await _app.StartAsync();
        // Read after the start, when the chosen port is known.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Channel = GrpcChannel.ForAddress(address);
    }

    private void Pump()
    {
        using var engine = new ManualEngine();
        try
        {
            Dispatcher = new TestDispatcher();
            Adapter = _makeAdapter();
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                while (_onFrame.TryDequeue(out var work))
                {
                    work();
                }

                engine.Frame();
                EngineTime += ManualEngine.DefaultFrameSeconds;
                Dispatcher.DrainAll();
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            // The Try form is needed because readiness is already signalled once the loop runs,
            // and setting it again would throw.
            _ready.TrySetException(e);
        }
    }
}
