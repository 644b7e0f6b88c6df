/*
 * Runs a service under test behind a real gRPC connection inside the test process. StartAsync
 * starts the engine thread, waits until Pump has created the service and dispatcher, wraps the
 * service in an adapter, and only then opens the server and client. Tests then call through
 * Client, or hand work to the engine thread with OnEngine, which queues it for the next pass of
 * Pump. DisposeAsync takes the pieces down in reverse, with the engine thread last.
 */
using System.Collections.Concurrent;
using System.Net;
using Grpc.Net.Client;
using Kelvo.Engine;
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
using Client = Kelvo.GRPC.DGS.VornaService.VornaServiceClient;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>
/// A running servant: an engine loop pumped on its own thread (the recorded main thread, draining the
/// dispatcher after every frame), a Kestrel server on 127.0.0.1 with the adapter, and a real client.
/// </summary>
internal sealed class ServantHarness : IAsyncDisposable
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Continuations run asynchronously so that the rest of StartAsync does not run on the engine
    /// thread inside SetResult, which would hold up the first frame.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Action> _onFrame = new();
    private WebApplication? _app;
    private GrpcChannel? _channel;

    private ServantHarness()
    {
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    public Kelvo.Vorna.SDK.VornaService Service { get; private set; } = null!;

    public VornaServiceAdapter Adapter { get; private set; } = null!;

    public TestDispatcher Dispatcher { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    /// <summary>Called on the main thread after each frame's drains (tests hook per-frame checks here).</summary>
    public event Action? AfterFrame;

    public static async Task<ServantHarness> StartAsync(Func<IVornaService, IVornaService>? wrap = null)
    {
        var harness = new ServantHarness();
        harness._engineThread.Start();
        await harness._ready.Task.WaitAsync(TestDispatcher.Timeout);
        // The adapter must exist before StartServerAsync, which registers this instance with the
        // server.
        harness.Adapter = new VornaServiceAdapter(wrap is null ? harness.Service : wrap(harness.Service));
        await harness.StartServerAsync();
        return harness;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread at the next frame and waits for it.</summary>
    public T OnEngine<T>(Func<T> work)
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
        return done.Task.WaitAsync(TestDispatcher.Timeout).GetAwaiter().GetResult();
    }

    public void OnEngine(Action work) => OnEngine(() =>
    {
        work();
        return true;
    });

    /// <summary>
    /// The engine keeps pumping while the server stops, so calls still waiting on the dispatcher
    /// can finish.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _channel?.Dispose();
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
        // Port 0 lets the system pick a free port, so harnesses can run side by side. Without TLS
        // there is no protocol negotiation, so the endpoint is set to HTTP/2 alone, as gRPC needs.
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(Adapter);
        _app = builder.Build();
        _app.MapGrpcService<VornaServiceAdapter>();
        await _app.StartAsync();
        // The port picked is known only once the server has started.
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
            Service = new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.VornaService>();
            // Signalled after Dispatcher and Service are set, because StartAsync reads Service as
            // soon as it resumes.
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                while (_onFrame.TryDequeue(out var work))
                {
                    work();
                }

                engine.Frame();
                Dispatcher.DrainAll();
                AfterFrame?.Invoke();
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            // Passes a startup failure to StartAsync; after SetResult this does nothing, hence the
            // Try form.
            _ready.TrySetException(e);
        }
    }
}
