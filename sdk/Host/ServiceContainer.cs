using Kelvo.Hosting;
using System.Collections.Concurrent;
using System.Net;
using Kelvo.Core;
using Kelvo.Discovery;
using Kelvo.GRPC.ZAV;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK.Clients;
using Kelvo.Vorna.SDK.Utilities;
using ZUD.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The device's service host: the eight device services on one gRPC server, the device's own
/// registration record kept alive with the registration server, and the clients of the vision
/// server and of peer devices that the component list calls for.
/// </summary>
/// <remarks>
/// Built once by the service manager and started, shut down and started again on the same address
/// and port. <see cref="Start"/> and <see cref="ShutdownAsync"/> are called by one caller at a time
/// (the main thread or one link of the pause chain); the registration loop and the component-list
/// handling run on pool tasks.
/// </remarks>
public partial class ServiceContainer
{
    /// <summary>The services advertised in the registration record, in record order.</summary>
    /// <remarks>The hand-skeleton and debug services are served but deliberately not advertised.</remarks>
    public static readonly IReadOnlyList<string> AdvertisedServices =
        ["GameService", "VornaService", "DrawService", "AnchorService", "CameraService", "RenderService"];

    private bool _isRunning;
    private CancellationTokenSource _cancellationTokenSource = new();
    private readonly IPAddress _localAddress;
    private readonly int _port;
    private GrpcServerHost? _server;
    private readonly ConcurrentDictionary<DeviceInfo, CancellationTokenSource> _deviceCalibrationToken = new();
    private readonly List<Device> _devices = [];
    private readonly IAdapter[] _adapters;
    private readonly GameServiceAdapter _gameServiceAdapter;
    private readonly AnchorServiceAdapter _anchorServiceAdapter;
    private readonly VornaServiceAdapter _vornaServiceAdapter;
    private readonly CameraServiceAdapter _cameraServiceAdapter;
    private readonly DrawServiceAdapter _drawServiceAdapter;
    private readonly RenderServiceAdapter _renderServiceAdapter;
    private readonly HandSkeletonServiceAdapter _handSkeletonServiceAdapter;
    private readonly DebugServiceAdapter _debugServiceAdapter;
    private readonly SkeletonClient _skeletonClient;
    private readonly ObjectDetectionClient _objectDetectionClient;
    private readonly ISkeletonListener? _skeletonConsumer;
    private readonly ConcurrentDictionary<string, CameraFeedClient> _cameraFeedByEndPoint = new(StringComparer.Ordinal);
    private volatile RegistrationClient? _registrationClient;
    private readonly ComponentDescriptor _registeredComponent = new();
    private readonly List<ComponentDescriptor> _connectedComponents = [];
    private readonly Lock _connectedComponentsLock = new();
    private readonly Lock _devicesLock = new();
    private volatile IPAddress? _dedicatedServerIPAddress;
    private volatile bool _isConnected;
    private int _discoveryPort;
    private Task _registrationLoop = Task.CompletedTask;
    private double _calibrationProgress;

    /// <summary>
    /// Builds the container: its adapters over the given engine-side services, its stream clients and its
    /// registration record. Nothing is served until <see cref="Start"/>.
    /// </summary>
    /// <param name="deviceId">The record's id.</param>
    /// <param name="deviceName">The record's name.</param>
    /// <param name="gameService">Passed on to the game servant; may be absent.</param>
    /// <param name="anchorService">Passed on to the anchor servant; may be absent.</param>
    /// <param name="vornaService">Passed on to the scene-object servant; may be absent.</param>
    /// <param name="cameraService">Passed on to the camera servant; may be absent.</param>
    /// <param name="drawService">Passed on to the drawing servant; may be absent.</param>
    /// <param name="renderService">Passed on to the rendering servant; may be absent.</param>
    /// <param name="handSkeletonService">Passed on to the hand servant; may be absent.</param>
    /// <param name="skeletonConsumer">The skeleton listener, listed among the debug categories; may be absent.</param>
    /// <param name="host">
    /// The address to serve on; null takes the local IPv4 address used for outside traffic, or 127.0.0.1 when there is
    /// no network route (said once, <see cref="NetworkUtils.NoRouteLine"/>).
    /// </param>
    /// <param name="port">The port to serve on; null takes the configured device-service port (1502).</param>
    public ServiceContainer(
        string deviceId,
        string deviceName,
        IGameService? gameService,
        IAnchorService? anchorService,
        IVornaService? vornaService,
        ICameraService? cameraService,
        IDrawService? drawService,
        IRenderService? renderService,
        IHandSkeletonService? handSkeletonService,
        ISkeletonListener? skeletonConsumer,
        IPAddress? host = null,
        int? port = null)
        : this(deviceId, deviceName, gameService, anchorService, vornaService, cameraService, drawService, renderService, handSkeletonService, skeletonConsumer, host, port, NetworkUtils.GetLocalIPAddress)
    {
    }

    /// <summary>As the public constructor, finding the local address with <paramref name="localAddress"/> when no host is given.</summary>
    internal ServiceContainer(
        string deviceId,
        string deviceName,
        IGameService? gameService,
        IAnchorService? anchorService,
        IVornaService? vornaService,
        ICameraService? cameraService,
        IDrawService? drawService,
        IRenderService? renderService,
        IHandSkeletonService? handSkeletonService,
        ISkeletonListener? skeletonConsumer,
        IPAddress? host,
        int? port,
        Func<IPAddress> localAddress)
    {
        var servicePort = port ?? ConfigLoader.Instance.Discovery.VornaSDKPort;

        // On the device the engine-driven host exists already; this only serves hosts without an engine.
        if (VornaThread.Instance is null)
        {
            _ = new VornaThread.VornaThreadImpl();
        }

        DeviceId = deviceId ?? string.Empty;
        DeviceName = deviceName ?? string.Empty;
        var debugService = new DebugServiceImpl(
            [gameService, anchorService, vornaService, cameraService, drawService, renderService, handSkeletonService, skeletonConsumer]);

        _skeletonClient = new SkeletonClient();
        _objectDetectionClient = new ObjectDetectionClient();
        _skeletonConsumer = skeletonConsumer;

        _gameServiceAdapter = new GameServiceAdapter(gameService);
        _anchorServiceAdapter = new AnchorServiceAdapter(anchorService);
        _vornaServiceAdapter = new VornaServiceAdapter(vornaService);
        _cameraServiceAdapter = new CameraServiceAdapter(cameraService);
        _drawServiceAdapter = new DrawServiceAdapter(drawService);
        _renderServiceAdapter = new RenderServiceAdapter(renderService);
        _handSkeletonServiceAdapter = new HandSkeletonServiceAdapter(handSkeletonService);
        _debugServiceAdapter = new DebugServiceAdapter(debugService);
        _adapters =
        [
            _gameServiceAdapter, _anchorServiceAdapter, _vornaServiceAdapter, _cameraServiceAdapter,
            _drawServiceAdapter, _renderServiceAdapter, _handSkeletonServiceAdapter, _debugServiceAdapter,
        ];

        // Without a network route the device still serves the components of this machine, on the loopback.
        _localAddress = host ?? NetworkUtils.GetServingAddress(localAddress, VornaChannels.Info);
        _port = servicePort;

        _registeredComponent.Id = DeviceId;
        _registeredComponent.Ip = ComponentRecordLimits.AddressText(_localAddress);
        _registeredComponent.Port = _port;
        _registeredComponent.Name = DeviceName;
        _registeredComponent.Platform = Core.PlatformType.Pc;
        _registeredComponent.Services.AddRange(AdvertisedServices);
        _registeredComponent.MacAddress = NetworkUtils.GetMacAddress();
    }

    /// <summary>Raised after every handled component-list message and after every clearing, on the task that made the change.</summary>
    /// <remarks>Never raised on the main thread by itself: handlers that touch the scene post to it.</remarks>
    public event EventHandler? OnRegistrationChanged;

    /// <summary>Host name or address of a fixed registration server; empty (the default) finds one by LAN discovery.</summary>
    public string DedicatedServerAddress = string.Empty;

    /// <summary>
    /// Where discovery requests go; empty (the default) means the subnet broadcast and then 255.255.255.255.
    /// </summary>
    /// <remarks>Read at each discovery attempt.</remarks>
    public IReadOnlyList<IPAddress> DiscoveryTargetAddresses { get; set; } = [];

    /// <summary>True from the moment an attempt obtained a registration client until the next attempt begins or the container shuts down.</summary>
    public bool IsConnected
    {
        get => _isConnected;
        set => _isConnected = value;
    }

    /// <summary>The UDP discovery port; 0 or below takes the configured one (1500).</summary>
    public int DiscoveryPort
    {
        get => Volatile.Read(ref _discoveryPort);
        set => Volatile.Write(ref _discoveryPort, value);
    }

    /// <summary>The id of the registration record.</summary>
    public string DeviceId { get; set; }

    /// <summary>The device name, in the record and in the device's own calibration.</summary>
    public string DeviceName { get; set; }

    /// <summary>Registers as a dedicated game server (<c>DGSComponent</c>) rather than a device; read at each registration.</summary>
    public bool IsDedicatedGameServer { get; set; }

    /// <summary>The progress of the last calibration status received; 0 before any.</summary>
    public double CalibrationProgress
    {
        get => Volatile.Read(ref _calibrationProgress);
        private set => Volatile.Write(ref _calibrationProgress, value);
    }

    /// <summary>Sets the request-logging flag of all eight servants at once.</summary>
    public bool LogRequests
    {
        set
        {
            foreach (var adapter in _adapters)
            {
                adapter.LogRequests = value;
            }
        }
    }

    /// <summary>Writes the platform of the registration record.</summary>
    public Core.PlatformType PlatformType
    {
        set => _registeredComponent.Platform = value;
    }

    /// <summary>Writes the battery level of the registration record; every later keep-alive answer carries it.</summary>
    /// <remarks>A level that is no number is sent as -1 (no reading): the registration server refuses it and would end the registration.</remarks>
    public float BatteryLevel
    {
        set => _registeredComponent.BatteryLevel = float.IsFinite(value) ? value : -1f;
    }

    /// <summary>A snapshot of the components the registration server announced, in arrival order.</summary>
    public ComponentDescriptor[] ConnectedComponents
    {
        get
        {
            lock (_connectedComponentsLock)
            {
                return [.. _connectedComponents];
            }
        }
    }

    /// <summary>A snapshot of the known devices and dedicated game servers, this device's own record included.</summary>
    public Device[] Devices
    {
        get
        {
            lock (_devicesLock)
            {
                return [.. _devices];
            }
        }
    }

    /// <summary>The skeleton stream client.</summary>
    public ISkeletonProvider SkeletonProvider => _skeletonClient;

    /// <summary>The object-detection client.</summary>
    public ObjectDetectionClient ObjectDetectionClient => _objectDetectionClient;

    /// <summary>The process-wide count of discovery attempts.</summary>
    public int ConnectionAttempts => DiscoveryClient.ConnectionAttempts;

    /// <summary>The address the services are served on.</summary>
    public IPAddress LocalAddress => _localAddress;

    /// <summary>The port the services are served on.</summary>
    public int Port => _port;

    /// <summary>True between a successful <see cref="Start"/> and the end of a shutdown.</summary>
    public bool IsRunning => Volatile.Read(ref _isRunning);

    /// <summary>The servants in serving order.</summary>
    internal IReadOnlyList<IAdapter> Adapters => _adapters;

    /// <summary>Serves <paramref name="adapter"/> in place of the servant at <paramref name="index"/> from the next start on.</summary>
    /// <remarks>For tests that need a servant with particular behaviour, such as a stream that never ends.</remarks>
    internal void ReplaceAdapter(int index, IAdapter adapter) => _adapters[index] = adapter ?? throw new ArgumentNullException(nameof(adapter));

    /// <summary>The device's own record; changes made to it travel with the next keep-alive answer.</summary>
    internal ComponentDescriptor RegisteredComponent => _registeredComponent;

    /// <summary>The camera-feed client stored for "address:port", or null.</summary>
    /// <remarks>Any thread.</remarks>
    public CameraFeedClient? GetCameraFeedClient(string address, int port) =>
        _cameraFeedByEndPoint.TryGetValue(EndPointKey(address, port), out var client) ? client : null;

    private static string EndPointKey(string address, int port) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", address, port);

    private void RaiseRegistrationChanged()
    {
        try
        {
            OnRegistrationChanged?.Invoke(this, EventArgs.Empty);
        }
        catch (Exception e)
        {
            // A subscriber's failure must not stop the bookkeeping of later messages.
            VornaChannels.Error("Failed in ServiceContainer.OnRegistrationChanged. Error: " + e.Message);
        }
    }
}
