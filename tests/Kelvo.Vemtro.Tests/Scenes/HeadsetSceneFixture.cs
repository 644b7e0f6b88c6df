using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Discovery;
using Kelvo.GRPC.ZUD;
using Kelvo.Engine;
using Kelvo.Platform.Android;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// A role's device services built as the program builds them, in a fresh engine whose frames the test
/// steps on its own thread (the recorded main thread), with every process-wide table of the platform reset.
/// </summary>
public abstract class HeadsetSceneFixture : EngineFixture
{
    /// <summary>How long a condition that depends on the network or ffmpeg may take on a loaded machine.</summary>
    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    /// <summary>The loopback options every test starts from: no in-process servers, nothing leaves 127.0.0.1.</summary>
    private static readonly string[] LoopbackArgs = ["--no-zud", "--no-vision", "--address", "127.0.0.1", "--discovery-address", "127.0.0.1"];

    private HeadsetServices? _services;
    private RegistrationServer? _registration;
    private DiscoveryServer? _discovery;

    protected HeadsetSceneFixture()
    {
        ResetProcessState();

        // This test's thread is the main thread of the dispatcher.
        ServiceManager.RecreateDispatcherHost();
    }

    /// <summary>The services built by <see cref="Build"/>.</summary>
    internal HeadsetServices Services => _services ?? throw new InvalidOperationException("Build the scene first.");

    /// <summary>
    /// Builds the scene for the command line <paramref name="args"/> (after the loopback options), with the
    /// view camera the demo places and the registration loop pointed at <paramref name="discoveryPort"/>
    /// (a silent port unless given).
    /// </summary>
    internal HeadsetServices Build(string[] args, int? discoveryPort = null)
    {
        Assert.True(DemoOptions.TryParse([.. LoopbackArgs, .. args], out var options, out var error), error);

        // This thread plays the engine's main thread, which has no synchronization context: the host's start
        // blocks it on work that must not be posted back to the test runner's own threads.
        SynchronizationContext.SetSynchronizationContext(null);
        new SceneObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag }.transform.position = new Vector3(0f, 1.6f, -1f);
        _services = HeadsetServicesBuilder.Build(options);
        _services.Manager.DiscoveryPort = discoveryPort ?? SilentUdpPort();
        return _services;
    }

    /// <summary>
    /// Starts a registration server and its discovery server on 127.0.0.1 (ports the system picks), builds the
    /// scene pointed at them, and steps until the device has registered.
    /// </summary>
    /// <returns>The services and the device's record as the registration server lists it.</returns>
    internal (HeadsetServices Services, ComponentDescriptor Device) BuildRegistered(string[] args)
    {
        // A keep-alive clock that stands still: the device's record stays however slowly a loaded machine answers.
        _registration = ComponentRegistrationFactory.CreateServer(new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0, Clock = new Kelvo.Testing.ManualTimeProvider() });
        _discovery = new DiscoveryServer(new DiscoveryOptions { TargetAddresses = [IPAddress.Loopback] });

        // Port 0: the system picks the discovery port and the start-up probe is skipped.
        var discovery = _discovery;
        var port = _registration.Port;
        Assert.True(Task.Run(() => discovery.Start(new Config.DiscoveryConfig { DiscoveryPort = 0, RegistrationPort = port }, isExitUponOtherDiscovery: false)).Wait(Timeout));
        var services = Build(args, _discovery.Port);
        ComponentDescriptor? device = null;
        StepUntil(() => (device = _registration.Service.Components.FirstOrDefault(c => c.Type is ComponentType.DeviceComponent or ComponentType.Dgscomponent)) is not null, "the device to register");
        StepUntil(() => ServiceManager.IsConnected, "the device to hold its registration link");
        return (services, device!);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after <paramref name="bound"/> (<see cref="Timeout"/> unless given).</summary>
    protected void StepUntil(Func<bool> done, string what, TimeSpan? bound = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = bound ?? Timeout;
        while (!done())
        {
            if (clock.Elapsed > limit)
            {
                Assert.Fail("Timed out after " + limit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s waiting for " + what + ".\n"
                    + string.Join("\n", Log.Lines.Select(l => l.Level + ": " + l.Message)));
            }

            Engine.Frame();
            Thread.Yield();
        }
    }

    /// <summary>Steps frames until <paramref name="task"/> ends, then gives its result (or its failure).</summary>
    protected T Await<T>(Task<T> task, TimeSpan? bound = null)
    {
        StepUntil(() => task.IsCompleted, "a call to finish", bound);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Await{T}(Task{T}, TimeSpan?)"/>
    protected void Await(Task task, TimeSpan? bound = null)
    {
        StepUntil(() => task.IsCompleted, "a call to finish", bound);
        task.GetAwaiter().GetResult();
    }

    /// <summary>A UDP port nobody listens on at this moment, for a registration loop that must find nothing.</summary>
    protected static int SilentUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    protected override void Dispose(bool disposing)
    {
        try
        {
            if (disposing && _services is { } services)
            {
                // Destroying the host shuts the services down off the main thread; the next test must not see it.
                EngineObject.DestroyImmediate(services.Root);
                Bounded.Wait(services.Manager.ShutdownCompletion, Timeout, "The service host's shutdown");
            }
        }
        finally
        {
            base.Dispose(disposing);
            if (disposing)
            {
                // Off this thread, so that nothing the servers do while stopping can hold the test past its time-out.
                var discovery = _discovery;
                var registration = _registration;
                try
                {
                    Bounded.Wait(Task.Run(() => Task.WhenAll(discovery?.Stop() ?? Task.CompletedTask, registration?.Stop() ?? Task.CompletedTask)), Timeout, "The test's registration and discovery servers' stop");
                }
                finally
                {
                    ResetProcessState();
                }
            }
        }
    }

    private static void ResetProcessState()
    {
        HeadsetRuntime.Reset();
        AndroidBridge.Reset();
        CameraAdapterFactory.Reset();
        ControllerAdapterFactory.Reset();
        BoundaryAdapterFactory.Reset();
        HandsAdapterFactory.Reset();
        PlatformEnvironment.Current = PlatformEnvironment.Detected;
    }
}
