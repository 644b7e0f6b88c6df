using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Client = Kelvo.GRPC.DGS.CameraService.CameraServiceClient;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

/// <summary>
/// A camera servant over a real Kestrel server on 127.0.0.1, with the scene's camera service on a
/// desktop adapter and the synthetic camera. The engine thread drains the dispatcher continuously but
/// steps a frame only when the test asks, so the manual clock alone decides when frames are due.
/// </summary>
internal sealed class CameraHarness : ServantHost
{
    private readonly Action _register;

    private CameraHarness(Action register)
    {
        _register = register;
    }

    public CameraService Service { get; private set; } = null!;

    public CameraServiceAdapter Servant { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    public CameraAdapter Adapter => Service.Adapter!;

    /// <param name="register">Registers the PC platform's adapter; the desktop adapter when null.</param>
    public static async Task<CameraHarness> StartAsync(Action? register = null)
    {
        var harness = new CameraHarness(register ?? (static () => CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc)));
        await harness.StartLoopAsync();
        harness.Servant = new CameraServiceAdapter(harness.Service);
        harness.Client = new Client(await harness.ServeAsync(harness.Servant));
        return harness;
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame; answers the frame time.</summary>
    /// <remarks>Returns once the frame's JPEG, if it took one, is encoded and queued.</remarks>
    public float Step(double seconds)
    {
        var time = OnEngine(() =>
        {
            Engine.Frame(seconds);
            return Time.time;
        });
        if (Adapter is DesktopCameraAdapter desktop && !desktop.EncodesDone.Wait(TestDispatcher.Timeout))
        {
            throw new TimeoutException("The frame's JPEG was not encoded in time.");
        }

        return time;
    }

    /// <summary>Completes once the dispatcher has run everything posted to the main thread before this call.</summary>
    /// <remarks>
    /// The dispatcher runs its work in order: a marker posted now runs after every earlier post. The caller goes on
    /// off the main thread, so it may wait for the main thread again.
    /// </remarks>
    public Task DrainedAsync()
    {
        var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = VornaThread.Invoke(() => drained.TrySetResult());
        return drained.Task.WaitAsync(TestDispatcher.Timeout);
    }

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

    protected override void Setup()
    {
        CameraAdapterFactory.Reset();
        _register();

        MediaDeviceQuery.DeviceSource = static () => new SyntheticCameraDevice();
        var cameraObject = new SceneObject("Main Camera") { tag = Kelvo.Engine.Camera.MainCameraTag };
        cameraObject.AddComponent<Kelvo.Engine.Camera>();
        Service = new SceneObject("Services").AddComponent<CameraService>();
        Engine.Frame(0.01);
    }

    // Frames advance only through Step, never on their own.
    protected override void StepFrame()
    {
    }

    protected override void OnStopped()
    {
        CameraAdapterFactory.Reset();
        MediaDeviceQuery.DeviceSource = MediaDeviceQuery.DefaultDevice;
    }
}
