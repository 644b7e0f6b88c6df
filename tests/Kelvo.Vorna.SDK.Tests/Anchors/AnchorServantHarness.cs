/*
 * Hosts the anchor gRPC service for tests on two sides: one thread that owns the engine,
 * dispatcher and service, and a Kestrel server that takes client calls on other threads.
 * StartAsync starts the thread, waits until Pump has published Dispatcher and Service, then starts
 * the server and connects Client. Pump loops until disposal, each turn running queued test work,
 * one engine frame and the dispatcher's queue. DisposeAsync stops the server before the loop, so
 * calls still in progress find a running dispatcher.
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
using Client = Kelvo.GRPC.DGS.AnchorService.AnchorServiceClient;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

/// <summary>
/// The anchor servant on a Kestrel server at 127.0.0.1 with a real client, over an anchor service whose
/// engine loop is pumped on its own thread (the recorded main thread, draining the dispatcher every frame).
/// </summary>
internal sealed class AnchorServantHarness : IAsyncDisposable
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Completed by Pump. Without asynchronous continuations, the rest of StartAsync could run
    /// inside SetResult on the engine thread and hold up the frames.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Filled by OnEngineAsync from test threads and emptied only by Pump.
    /// </summary>
    private readonly ConcurrentQueue<Action> _onFrame = new();
    private WebApplication? _app;
    private GrpcChannel? _channel;

    private AnchorServantHarness()
    {
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    /// <summary>
    /// Assigned on the engine thread before _ready completes, so it is set once StartAsync returns.
    /// </summary>
    public AnchorService Service { get; private set; } = null!;

    public TestDispatcher Dispatcher { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    public static async Task<AnchorServantHarness> StartAsync()
    {
        var harness = new AnchorServantHarness();
        harness._engineThread.Start();
        // Also rethrows an exception from Pump's setup, so a broken scene fails here with its real
        // cause rather than as a timeout.
        await harness._ready.Task.WaitAsync(TestDispatcher.Timeout);
        await harness.StartServerAsync(new AnchorServiceAdapter(harness.Service) { LogRequests = true });
        return harness;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread at the next frame and waits for it.</summary>
    public async Task<T> OnEngineAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _onFrame.Enqueue(() =>
        {
            // The exception goes to the waiting caller. If it escaped, it would reach the catch
            // outside Pump's loop and end the frames for good.
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return await done.Task.WaitAsync(TestDispatcher.Timeout);
    }

    public async ValueTask DisposeAsync()
    {
        _channel?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        _stop.Cancel();
        // Gives the thread time to leave its loop and dispose the engine before a following test
        // creates another.
        _engineThread.Join(TestDispatcher.Timeout);
        _stop.Dispose();
    }

    private async Task StartServerAsync(AnchorServiceAdapter adapter)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one. The listener speaks HTTP/2 only, which gRPC
        // needs and which cannot be negotiated here because the connection has no TLS.
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddGrpc();
        // With the instance registered, gRPC uses this adapter for each call instead of creating a
        // new one per call.
        builder.Services.AddSingleton(adapter);
        _app = builder.Build();
        _app.MapGrpcService<AnchorServiceAdapter>();
        await _app.StartAsync();
        // The chosen port is known only after StartAsync, which writes the bound address into this
        // feature.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _channel = GrpcChannel.ForAddress(address);
        Client = new Client(_channel);
    }

    private void Pump()
    {
        using var engine = new ManualEngine();
        try
        {
            Dispatcher = new TestDispatcher();
            Service = AnchorScene.Create();
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                // Work runs between frames, so its effects are picked up by the frame and the
                // dispatcher drain of the same turn.
                while (_onFrame.TryDequeue(out var work))
                {
                    work();
                }

                // A tenth of a second a frame keeps a 16-piece download at a few dozen frames.
                engine.Frame(0.1);
                Dispatcher.DrainAll();
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            // The Try form is needed because _ready is already complete when a later frame throws,
            // and SetException would then throw itself.
            _ready.TrySetException(e);
        }
    }
}
