/*
 * Hosts a gRPC servant for tests, with the engine on one thread and the server and client on
 * others. StartAsync starts Pump, waits on _ready until the scene and servant exist, then starts
 * the server and opens Channel to it. After that, tests call the servant through Channel and reach
 * scene state through OnEngine or WaitOnEngine, which queue work in _onFrame for Pump to run
 * between frames. DisposeAsync ends the client and server before the engine loop.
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

namespace Kelvo.Vorna.SDK.Tests.Rendering;

/// <summary>
/// One device servant on a real Kestrel server at 127.0.0.1 (port 0), with a manual-clock engine loop
/// pumped on its own thread (the recorded main thread) that drains the dispatcher after every frame.
/// </summary>
internal sealed class DeviceServantHarness<TAdapter> : IAsyncDisposable where TAdapter : class
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that SetResult in Pump does not run the rest of
    /// StartAsync on the engine thread, which would hold up the loop.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Action> _onFrame = new();
    private readonly Func<TAdapter> _setup;
    private WebApplication? _app;

    private DeviceServantHarness(Func<TAdapter> setup)
    {
        _setup = setup;
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    /// <summary>
    /// Set on the engine thread before _ready completes, so it can be read once StartAsync has
    /// returned.
    /// </summary>
    public TAdapter Adapter { get; private set; } = null!;

    public TestDispatcher Dispatcher { get; private set; } = null!;

    public GrpcChannel Channel { get; private set; } = null!;

    /// <summary>Starts the loop, runs <paramref name="setup"/> on it (build the scene, return the servant) and serves the servant.</summary>
    public static async Task<DeviceServantHarness<TAdapter>> StartAsync(Func<TAdapter> setup)
    {
        var harness = new DeviceServantHarness<TAdapter>(setup);
        harness._engineThread.Start();
        await harness._ready.Task.WaitAsync(TestDispatcher.Timeout);
        await harness.StartServerAsync();
        return harness;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread before the next frame and waits for it.</summary>
    public T OnEngine<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // An exception from the work is passed to the waiting caller instead of escaping into
        // Pump, where it would end the loop.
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
        // Blocks the caller, so it must not be called from the engine thread: the queue could not
        // be emptied and the wait would end in a TimeoutException. GetResult rethrows the work's
        // own exception unwrapped.
        return done.Task.WaitAsync(TestDispatcher.Timeout).GetAwaiter().GetResult();
    }

    /// <summary>Waits, checking on the main thread once a frame, until <paramref name="condition"/> holds.</summary>
    public bool WaitOnEngine(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (OnEngine(condition))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The engine loop stops last, because requests still running while the server shuts down may
    /// need frames or dispatcher drains to finish.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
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
        // The endpoint has no TLS and so cannot negotiate a protocol; gRPC needs HTTP/2, which is
        // therefore the only one allowed.
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddGrpc();
        // Registering the instance makes gRPC use the servant that setup built, rather than create
        // a new one for each call.
        builder.Services.AddSingleton(Adapter);
        _app = builder.Build();
        _app.MapGrpcService<TAdapter>();
        await _app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address is known only after
        // StartAsync.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Channel = GrpcChannel.ForAddress(address);
    }

    private void Pump()
    {
        // Created inside the thread method so that the engine, dispatcher and scene all belong to
        // this thread.
        using var engine = new ManualEngine();
        try
        {
            Dispatcher = new TestDispatcher();
            Adapter = _setup();
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                while (_onFrame.TryDequeue(out var work))
                {
                    work();
                }

                engine.Frame();
                Dispatcher.DrainAll();
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            // A failure in setup reaches StartAsync through _ready and is thrown there.
            _ready.TrySetException(e);
        }
    }
}
