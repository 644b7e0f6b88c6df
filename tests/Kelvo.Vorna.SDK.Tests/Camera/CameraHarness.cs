using System.Collections.Concurrent;
using System.Net;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Client = Kelvo.GRPC.DGS.CameraService.CameraServiceClient;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

/// <summary>
/// A camera servant over a real Kestrel server on 127.0.0.1, with the scene's camera service on a
/// desktop adapter and the synthetic camera. The engine thread drains the dispatcher continuously but
/// steps a frame only when the test asks, so the manual clock alone decides when frames are due.
/// </summary>
internal sealed class CameraHarness : IAsyncDisposable
{
    private readonly Thread _engineThread;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Action> _work = new();
    private ManualEngine _engine = null!;
    private WebApplication? _app;
    private GrpcChannel? _channel;

    private readonly Action _register;

    private CameraHarness(Action register)
    {
        _register = register;
        _engineThread = new Thread(Pump) { IsBackground = true, Name = "engine main" };
    }

    public CameraService Service { get; private set; } = null!;

    public CameraServiceAdapter Servant { get; private set; } = null!;

    public TestDispatcher Dispatcher { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    public CameraAdapter Adapter => Service.Adapter!;

    /// <param name="register">Registers the PC platform's adapter; the desktop adapter when null.</param>
    public static async Task<CameraHarness> StartAsync(Action? register = null)
    {
        var harness = new CameraHarness(register ?? (static () => CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc)));
        harness._engineThread.Start();
        await harness._ready.Task.WaitAsync(TestDispatcher.Timeout);
        harness.Servant = new CameraServiceAdapter(harness.Service);
        await harness.StartServerAsync();
        return harness;
    }

    /// <summary>Runs <paramref name="work"/> on the main thread and waits for it.</summary>
    public T OnEngine<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Enqueue(() =>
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

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame; answers the frame time.</summary>
    public float Step(double seconds) => OnEngine(() =>
    {
        _engine.Frame(seconds);
        return Time.time;
    });

    /// <summary>Waits, draining nothing itself, until <paramref name="done"/> holds; false on time-out.</summary>
    public static bool WaitUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TestDispatcher.Timeout)
            {
                return false;
            }

            Thread.Yield();
        }

        return true;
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
        _engineThread.Join(TestDispatcher.Timeout);
        _stop.Dispose();
        CameraAdapterFactory.Reset();
        MediaDeviceQuery.DeviceSource = MediaDeviceQuery.DefaultDevice;
    }

    private async Task StartServerAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(Servant);
        _app = builder.Build();
        _app.MapGrpcService<CameraServiceAdapter>();
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _channel = GrpcChannel.ForAddress(address);
        Client = new Client(_channel);
    }

    private void Pump()
    {
        using var engine = new ManualEngine();
        _engine = engine;
        try
        {
            Dispatcher = new TestDispatcher();
            CameraAdapterFactory.Reset();
            _register();

            MediaDeviceQuery.DeviceSource = static () => new SyntheticCameraDevice();
            var cameraObject = new SceneObject("Main Camera") { tag = Kelvo.Engine.Camera.MainCameraTag };
            cameraObject.AddComponent<Kelvo.Engine.Camera>();
            Service = new SceneObject("Services").AddComponent<CameraService>();
            engine.Frame(0.01);
            _ready.SetResult();
            while (!_stop.IsCancellationRequested)
            {
                while (_work.TryDequeue(out var work))
                {
                    work();
                }

                Dispatcher.DrainAll();
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            _ready.TrySetException(e);
        }
    }
}
