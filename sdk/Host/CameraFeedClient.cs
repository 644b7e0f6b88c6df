using System.Globalization;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Client of one vision-server camera component's camera-feed service: describes its cameras and
/// streams each camera's JPEG frames, at a fixed small size, to that camera's listeners.
/// </summary>
/// <remarks>
/// The constructor and <see cref="Disconnect"/> run on the registration loop's thread (and the
/// shutdown); <see cref="Register"/> and <see cref="GetCameraInfo"/> on the main thread. The consumer
/// map is guarded by one lock. A client is never reconnected: a new announcement makes a new client.
/// </remarks>
public partial class CameraFeedClient : IDisposable
{
    /// <summary>Default deadline of <see cref="GetAvailableCameras"/>, in milliseconds.</summary>
    /// <remarks>The camera renderer asks on the main thread; an unanswered call must not freeze the app.</remarks>
    public const int DefaultCamerasDeadlineMilliseconds = 3000;

    private readonly object _lock = new();
    private readonly Dictionary<string, CameraFeedConsumer> _consumers = new(StringComparer.Ordinal);
    private readonly TimeSpan _camerasDeadline;
    private volatile GrpcChannel? _channel;

    /// <summary>Opens a channel without transport security to "address:port"; no call is made yet.</summary>
    public CameraFeedClient(string address, int port)
        : this(address, port, TimeSpan.FromMilliseconds(DefaultCamerasDeadlineMilliseconds))
    {
    }

    internal CameraFeedClient(string address, int port, TimeSpan camerasDeadline)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
        Port = port;
        _camerasDeadline = camerasDeadline;
        VornaChannels.Info("CameraFeedClient is connecting to camera feed service on " + EndPoint);
        _channel = VornaChannels.Open(EndPoint);
        Client = new CameraFeedService.CameraFeedServiceClient(_channel);
    }

    /// <summary>The camera component's address.</summary>
    public string Address { get; }

    /// <summary>The camera component's port.</summary>
    public int Port { get; }

    /// <summary>"address:port": the channel target and the container's key.</summary>
    public string EndPoint => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Address, Port);

    /// <summary>True when a channel exists and is Ready or Idle.</summary>
    public bool IsConnected
    {
        get
        {
            var channel = _channel;
            return channel is not null && channel.State is ConnectivityState.Ready or ConnectivityState.Idle;
        }
    }

    /// <summary>The service stub; it outlives <see cref="Disconnect"/>, whose later calls then fail.</summary>
    internal CameraFeedService.CameraFeedServiceClient? Client { get; }

    /// <summary>Number of cameras with a consumer.</summary>
    internal int ConsumerCount
    {
        get
        {
            lock (_lock)
            {
                return _consumers.Count;
            }
        }
    }

    /// <summary>Subscribes <paramref name="listener"/> to one camera and starts its stream when it can.</summary>
    /// <remarks>Main thread. Listeners of one camera share one stream.</remarks>
    public void Register(string cameraId, ICameraFeedListener listener)
    {
        ArgumentNullException.ThrowIfNull(cameraId);
        ArgumentNullException.ThrowIfNull(listener);
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} is registered to camera feed consumption.", "CameraFeedClient", listener));
        lock (_lock)
        {
            var consumer = GetConsumer(cameraId);
            consumer.FrameReceived += listener.OnCameraFeedReceived;
            consumer.EnsureSConsumption();
        }
    }

    /// <summary>The consumer of <paramref name="cameraId"/>, made and kept on first use.</summary>
    public CameraFeedConsumer GetConsumer(string cameraId)
    {
        ArgumentNullException.ThrowIfNull(cameraId);
        lock (_lock)
        {
            if (!_consumers.TryGetValue(cameraId, out var consumer))
            {
                consumer = new CameraFeedConsumer(this, cameraId);
                _consumers.Add(cameraId, consumer);
            }

            return consumer;
        }
    }

    /// <summary>The server's cameras in its order, or null when there is no stub or no answer in time.</summary>
    /// <remarks>Blocks the caller for at most the deadline (3 s by default); a late server counts as no description.</remarks>
    /// <exception cref="RpcException">The call failed for any other reason.</exception>
    public ZavCameraInfo[]? GetAvailableCameras()
    {
        if (Client is null)
        {
            return null;
        }

        try
        {
            var reply = Client.GetAvailableCameras(new Empty(), deadline: DateTime.UtcNow + _camerasDeadline);
            return [.. reply.CameraInfos];
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.DeadlineExceeded)
        {
            VornaChannels.Warning("CameraFeedClient GetAvailableCameras got no answer from " + EndPoint + " in time.");
            return null;
        }
    }

    /// <summary>The first camera whose id equals <paramref name="cameraId"/> (ordinal), or null.</summary>
    /// <exception cref="RpcException">The listing call failed other than by its deadline.</exception>
    public ZavCameraInfo? GetCameraInfo(string cameraId)
    {
        var cameras = GetAvailableCameras();
        return cameras?.FirstOrDefault(c => string.Equals(c.Id, cameraId, StringComparison.Ordinal));
    }

    /// <summary>Stops every camera stream, starts the channel's shutdown and forgets consumers and channel.</summary>
    public void Disconnect()
    {
        GrpcChannel? channel;
        lock (_lock)
        {
            foreach (var consumer in _consumers.Values)
            {
                consumer.StopConsumption();
            }

            _consumers.Clear();
            channel = _channel;
            _channel = null;
        }

        if (channel is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(channel, "CameraFeedClient: Failed shuting down channel");
        }
    }

    /// <summary>Stops every camera stream and starts the channel's shutdown; consumers and channel reference stay.</summary>
    public void Dispose()
    {
        GrpcChannel? channel;
        lock (_lock)
        {
            channel = _channel;
            VornaChannels.Info("CameraFeedClient is disconnecting from camera feed service on " + (channel?.Target ?? string.Empty));
            foreach (var consumer in _consumers.Values)
            {
                consumer.StopConsumption();
            }
        }

        if (channel is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(channel, "CameraFeedClient: Failed shuting down channel");
        }

        GC.SuppressFinalize(this);
    }
}
