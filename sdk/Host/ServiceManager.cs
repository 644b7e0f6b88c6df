using System.Globalization;
using System.Net;
using Kelvo.Core;
using Kelvo.Discovery;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The scene component that starts, drives and stops the device's service host: it builds and publishes
/// the <see cref="ServiceContainer"/> at scene start, pumps the main-thread dispatcher every tick, feeds the
/// registration record, runs the in-process registration server on request and turns pause and resume
/// into an ordered chain of shutdowns and restarts.
/// </summary>
/// <remarks>
/// Engine callbacks run on the main thread. The class-wide members (<see cref="Server"/>, the look-ups)
/// may be read from any thread.
/// </remarks>
public partial class ServiceManager : Singleton<ServiceManager>
{
    /// <summary>Default of <see cref="ServicePort"/>.</summary>
    public const int DefaultServicePort = 1502;

    /// <summary>The lowest keep-alive timeout copied into the registration settings, in milliseconds.</summary>
    public const int MinKeepAliveTimeoutInMillis = 100;

    /// <summary>What the platform answers for the unique device identifier when it has none.</summary>
    internal const string UnsupportedDeviceIdentifier = "n/a";

    private static ServiceContainer? _server;

    private EngineLoop? _loop;
    private int _lastDrainedFrame = -1;

    /// <summary>Request logging of every service adapter, handed to the container at start; defaults to false.</summary>
    public bool LogRequests { get; set; }

    /// <summary>Copied into <see cref="VornaThread.MaxQueueSize"/> at start, in tasks; defaults to 100.</summary>
    public int MaxQueueSize { get; set; } = VornaThread.DefaultMaxQueueSize;

    /// <summary>Before start the fallback of the platform decision, from start on the decided platform; defaults to PC.</summary>
    public PlatformType Platform { get; set; } = PlatformType.Pc;

    /// <summary>Battery level advertised in the registration record, 0 to 1; below 0 advertises the system's own; defaults to 0.</summary>
    public float BatteryLevel { get; set; }

    /// <summary>Registers as a dedicated game server rather than a device; defaults to false.</summary>
    public bool IsDedicatedGameServer { get; set; }

    /// <summary>Host name or address of a fixed registration server; empty (the default) uses LAN discovery.</summary>
    public string DedicatedZudAddress { get; set; } = string.Empty;

    /// <summary>The UDP discovery port of the registration loop; defaults to 1500.</summary>
    public int DiscoveryPort { get; set; } = Config.DiscoveryConfig.DefaultDiscoveryPort;

    /// <summary>Serve on a TCP port that is free at start; defaults to true.</summary>
    public bool UseRandomServicePort { get; set; } = true;

    /// <summary>The service port when <see cref="UseRandomServicePort"/> is off; defaults to 1502.</summary>
    public int ServicePort { get; set; } = DefaultServicePort;

    /// <summary>Run the in-process registration server while on; defaults to false.</summary>
    public bool RunZUD { get; set; }

    /// <summary>Copied each frame, raised to at least 100, into the keep-alive timeout, in milliseconds; defaults to 10000.</summary>
    public int KeepAliveTimeoutInMillis { get; set; } = LivelihoodChecker.KeepAliveTimeoutInMillis;

    /// <summary>Release time of the delayed-message queue, in seconds; below 0 (the default, -1) the queue is off.</summary>
    public double OverrideTimeSeconds { get; set; } = -1;

    /// <summary>The address the device services listen on and advertise; null (the default) takes the local IPv4 address.</summary>
    public IPAddress? ServiceAddress { get; set; }

    /// <summary>
    /// Where discovery datagrams go, for the registration loop and the in-process server's probe; empty (the
    /// default) means the broadcast addresses.
    /// </summary>
    public IReadOnlyList<IPAddress> DiscoveryTargetAddresses { get; set; } = [];

    /// <summary>Raised at the end of a successful start step, on the main thread.</summary>
    public event EventHandler? OnStarted;

    /// <summary>Raised whenever the container's component list changes, on the container's task.</summary>
    public event EventHandler? OnRegistrationChanged;

    /// <summary>The published container, or null before start and after destruction.</summary>
    public static ServiceContainer? Server
    {
        get => Volatile.Read(ref _server);
        private set => Volatile.Write(ref _server, value);
    }

    /// <summary>True when a container exists and is connected to a registration server.</summary>
    public static bool IsConnected => Server?.IsConnected ?? false;

    /// <summary>True when a vision server is among the connected components.</summary>
    public static bool IsZavConnected => HasComponentOfType(Kelvo.GRPC.ZUD.ComponentType.Zavcomponent);

    /// <summary>True when a vision server's calibration component is among the connected components.</summary>
    public static bool IsCalibrationConnected => HasComponentOfType(Kelvo.GRPC.ZUD.ComponentType.ZavcalibrationComponent);

    /// <summary>The first connected component that advertises <paramref name="serviceName"/> (exact text), or null.</summary>
    public static Kelvo.GRPC.ZUD.ComponentDescriptor? FindComponentByService(string serviceName) =>
        Server?.ConnectedComponents.FirstOrDefault(c => c.Services.Contains(serviceName));

    /// <summary>Every connected component that advertises <paramref name="serviceName"/>, in list order; empty without a container.</summary>
    public static Kelvo.GRPC.ZUD.ComponentDescriptor[] FindComponentsByService(string serviceName) =>
        Server?.ConnectedComponents.Where(c => c.Services.Contains(serviceName)).ToArray() ?? [];

    /// <summary>
    /// Waits, checking every millisecond, until some component advertises <paramref name="serviceName"/>, the
    /// timeout passes or <paramref name="token"/> is cancelled; then answers the matches, possibly none.
    /// </summary>
    /// <remarks>Never fails on time-out or cancellation. Any thread; do not block the main thread on it.</remarks>
    public static async Task<Kelvo.GRPC.ZUD.ComponentDescriptor[]> WaitForService(string serviceName, CancellationToken token, float millisecondsTimeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (FindComponentByService(serviceName) is null && clock.ElapsedMilliseconds < millisecondsTimeout && !token.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(1, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        return FindComponentsByService(serviceName);
    }

    /// <summary>A pause request, as an application pause makes one.</summary>
    public void Disconnect() => _ = RequestPause();

    /// <summary>A resume request, as an application resume makes one.</summary>
    public void Reconnect() => _ = RequestResume();

    /// <summary>
    /// Completes once the shutdown that destruction began has finished (the container's, then the in-process
    /// registration server's), its closing line is written and the container is unpublished; complete before destruction.
    /// </summary>
    /// <remarks>
    /// Destruction never blocks the main thread on the shutdown. A program that exits right after destroying
    /// the manager waits on this (off the engine loop) so the services stop cleanly.
    /// </remarks>
    public Task ShutdownCompletion { get; private set; } = Task.CompletedTask;

    /// <inheritdoc />
    protected override void Awake()
    {
        // Touching the class-wide state sets up the dispatcher host on this, the main, thread; a host closed
        // by an earlier manager's destruction is drained again from now on.
        EnsureDispatcherHost().Reopen();

        // Servants wait on these drains; a disabled manager (a peer can write `enabled`) must not stall them.
        _loop = EngineLoop.Current;
        if (_loop is not null)
        {
            _loop.AfterFrame += DrainIfSkipped;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            RunStartStep();
        }
        catch (Exception e)
        {
            EngineLog.Error("Failed in ServiceManager.Start. Error: " + e.Message);
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate() => EnsureDispatcherHost().OnFixedUpdate();

    /// <inheritdoc />
    protected override void Update()
    {
        _lastDrainedFrame = Time.frameCount;
        EnsureDispatcherHost().OnUpdate();
        LivelihoodChecker.KeepAliveTimeoutInMillis = Math.Max(MinKeepAliveTimeoutInMillis, KeepAliveTimeoutInMillis);
        var server = Server;
        if (server is not null)
        {
            server.DiscoveryPort = DiscoveryPort;
            server.BatteryLevel = BatteryLevel >= 0 ? BatteryLevel : SystemInfo.batteryLevel;
        }

        UpdateZud();
    }

    /// <inheritdoc />
    protected override void LateUpdate() => EnsureDispatcherHost().OnLateUpdate();

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        _ = paused ? RequestPause() : RequestResume();
    }

    /// <inheritdoc />
    /// <remarks>
    /// The device's own services stop first, so the device unpublishes itself from the in-process registration
    /// server while that still runs; the registration server stops after them.
    /// </remarks>
    protected override void OnDestroy()
    {
        if (_loop is not null)
        {
            _loop.AfterFrame -= DrainIfSkipped;
            _loop = null;
        }

        EngineLog.Info("Shutdown of Kelvo.VornaSDK services...");
        BeginShutdown();
        var server = Server;
        if (server is null && _zud is null)
        {
            EngineLog.Info("Shutdown of Kelvo.VornaSDK services completed successfully.");
            return;
        }

        // Nothing drains the main-thread queues once this manager is gone, and the main thread must not wait
        // here: the shutdown runs on its own, queued scene work fails instead of holding its call open, and
        // the closing line and the unpublishing follow when the shutdown has completed.
        var host = EnsureDispatcherHost();
        host.Close();
        var unpublished = _unpublished ?? Task.CompletedTask;
        ShutdownCompletion = ShutdownAfterDestroyAsync(server, host, () => StopZudAfterUnpublishAsync(unpublished));
    }

    // End of every frame: when this manager got no frame callback (disabled or inactive), drain in its place.
    private void DrainIfSkipped()
    {
        if (IsDestroyed || _lastDrainedFrame == Time.frameCount)
        {
            return;
        }

        var host = EnsureDispatcherHost();
        host.OnUpdate();
        host.OnLateUpdate();
    }

    private static async Task ShutdownAfterDestroyAsync(ServiceContainer? server, VornaThreadImp host, Func<Task> stopZud)
    {
        var succeeded = server is null || await ShutdownContainerAsync(server, host).ConfigureAwait(false);
        await stopZud().ConfigureAwait(false);

        // The container has already said what failed; success is claimed only when nothing did.
        if (succeeded)
        {
            VornaThreadImp.WriteClosingLine(LogLevel.Info, "Shutdown of Kelvo.VornaSDK services completed successfully.");
        }
        else
        {
            VornaThreadImp.WriteClosingLine(LogLevel.Error, "Shutdown of Kelvo.VornaSDK services failed.");
        }

        // A manager built meanwhile may have published a container of its own; that one stays.
        if (server is not null)
        {
            Interlocked.CompareExchange(ref _server, null, server);
        }
    }

    private static async Task<bool> ShutdownContainerAsync(ServiceContainer server, VornaThreadImp host)
    {
        using var stopped = new CancellationTokenSource();
        var failing = FailPendingWorkWhileClosedAsync(host, stopped.Token);
        try
        {
            return await Task.Run(server.TryShutdownAsync).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The shutdown reports its own failures and should never throw; this keeps the last line coming.
            VornaChannels.Error("ServiceContainer failed in Shutdown. Error: " + e.Message);
            return false;
        }
        finally
        {
            await stopped.CancelAsync().ConfigureAwait(false);
            await failing.ConfigureAwait(false);
        }
    }

    private void RunStartStep()
    {
        StartCoroutine(ReleaseDelayedMessages());
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Platform = Platform.GetSystemPlatformType();
        EnsureDispatcherHost();
        VornaThread.MaxQueueSize = MaxQueueSize;

        var deviceId = SystemInfo.deviceUniqueIdentifier;
        if (deviceId == UnsupportedDeviceIdentifier)
        {
            deviceId = Guid.NewGuid().ToString("D");
        }

        var port = UseRandomServicePort ? NetworkUtils.GetFreeTcpPort() : ServicePort;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "ServiceManager starting services on port: {0}", port));

        var skeletonListener = EngineObject.FindObjectOfType<ISkeletonListener>(includeInactive: true);
        var container = new ServiceContainer(
            deviceId,
            SystemInfo.deviceName,
            EngineObject.FindObjectOfType<IGameService>(includeInactive: true),
            EngineObject.FindObjectOfType<IAnchorService>(includeInactive: true),
            AliveOrNull(VornaService.Instance),
            EngineObject.FindObjectOfType<ICameraService>(includeInactive: true),
            EngineObject.FindObjectOfType<IDrawService>(includeInactive: true),
            EngineObject.FindObjectOfType<IRenderService>(includeInactive: true),
            EngineObject.FindObjectOfType<IHandSkeletonService>(includeInactive: true),
            skeletonListener,
            ServiceAddress,
            port)
        {
            DedicatedServerAddress = DedicatedZudAddress,
            DiscoveryPort = DiscoveryPort,
            IsDedicatedGameServer = IsDedicatedGameServer,
            LogRequests = LogRequests,
            PlatformType = Platform,
            DiscoveryTargetAddresses = DiscoveryTargetAddresses,
        };
        Server = container;
        if (skeletonListener is not null)
        {
            container.SkeletonProvider.Register(skeletonListener);
        }

        container.OnRegistrationChanged += (sender, e) => OnRegistrationChanged?.Invoke(sender, e);
        container.Start();
        OnStarted?.Invoke(this, EventArgs.Empty);
    }

    private static T? AliveOrNull<T>(T? component)
        where T : Component => component is not null && !component.IsDestroyed ? component : null;

    private static bool HasComponentOfType(Kelvo.GRPC.ZUD.ComponentType type) =>
        Server?.ConnectedComponents.Any(c => c.Type == type) ?? false;
}
