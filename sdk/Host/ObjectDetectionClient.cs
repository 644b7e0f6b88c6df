using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Client of the vision server's object-detection service: reads its stream of detection frames and
/// raises <see cref="OnObjectDetected"/> on the main thread for each, and asks the server to start
/// and stop tracking named rigid objects.
/// </summary>
/// <remarks>
/// <see cref="Connect"/>, <see cref="Disconnect"/> and <see cref="Dispose"/> run on the registration
/// loop's thread or the container's shutdown; the tracking requests run on the main thread. Every
/// received frame is posted to the main thread; none is dropped.
/// </remarks>
public class ObjectDetectionClient : IDisposable
{
    /// <summary>How long <see cref="Disconnect"/> waits for the reading loop to end, in milliseconds.</summary>
    public const int StopWaitMilliseconds = 100;

    private readonly object _lock = new();
    private GrpcChannel? _channel;
    private ObjectDetectionService.ObjectDetectionServiceClient? _client;
    private CancellationTokenSource? _tokenSource;
    private Task? _consumptionTask;
    private volatile bool _isRunning;

    /// <summary>Raised on the main thread once per received detection frame; the message is handed on as received.</summary>
    public event EventHandler<ObjectDetectionReply>? OnObjectDetected;

    /// <summary>True from <see cref="Connect"/> until <see cref="Disconnect"/>, even after the stream has ended.</summary>
    public bool IsRunning => _isRunning;

    /// <summary>Address given to the last <see cref="Connect"/>.</summary>
    public string Ip { get; private set; } = string.Empty;

    /// <summary>Port given to the last <see cref="Connect"/>.</summary>
    public int Port { get; private set; }

    /// <summary>"address:port" of the last <see cref="Connect"/>; the channel target.</summary>
    public string Endpoint { get; private set; } = string.Empty;

    /// <summary>Connects to the service (disconnecting first when running) and starts reading its stream.</summary>
    public void Connect(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        if (_isRunning)
        {
            Disconnect();
        }

        lock (_lock)
        {
            Ip = ip;
            Port = port;
            Endpoint = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}", ip, port);
            VornaChannels.Info("ObjectDetectionClient is connecting to object detection service on " + Endpoint);
            _channel = VornaChannels.Open(Endpoint);
            _client = new ObjectDetectionService.ObjectDetectionServiceClient(_channel);
            _isRunning = true;
            _tokenSource = new CancellationTokenSource();
            var token = _tokenSource.Token;
            var client = _client;
            _consumptionTask = Task.Run(() => ConsumeAsync(client, token), token);
        }
    }

    /// <summary>Stops the reading loop and shuts the channel down without waiting for the shutdown.</summary>
    /// <remarks>Waits at most <see cref="StopWaitMilliseconds"/> for the loop to end.</remarks>
    public void Disconnect()
    {
        GrpcChannel? channel;
        Task? consumption;
        lock (_lock)
        {
            _isRunning = false;
            _tokenSource?.Cancel();
            channel = _channel;
            _channel = null;
            _client = null;
            consumption = _consumptionTask;
            _consumptionTask = null;
        }

        if (channel is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(channel, "ObjectDetectionClient: Failed shuting down channel");
        }

        if (consumption is not null)
        {
            try
            {
                if (!consumption.Wait(StopWaitMilliseconds))
                {
                    VornaChannels.Error("ObjectDetectionClient Failed to stop consumption loop!");
                }
            }
            catch (AggregateException)
            {
                // The loop ended by failing: that is what we asked for.
            }
        }
    }

    /// <summary>Same as <see cref="Disconnect"/>.</summary>
    public void Dispose()
    {
        Disconnect();
        GC.SuppressFinalize(this);
    }

    /// <summary>Asks the server to track a rigid object of the given markers; false, sending nothing, when not running.</summary>
    /// <remarks>True means only that the request was sent; its reply stream is never read.</remarks>
    /// <exception cref="ArgumentException">Fewer positions than marker types.</exception>
    public bool AddTrackedObject(string name, string[] markerTypes, Vector3[] markerPositions)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(markerTypes);
        ArgumentNullException.ThrowIfNull(markerPositions);
        if (markerPositions.Length < markerTypes.Length)
        {
            throw new ArgumentException("Every marker type needs a position.", nameof(markerPositions));
        }

        var client = RunningClient();
        if (client is null)
        {
            return false;
        }

        var info = new TrackedObjectInfo { Name = name };
        for (var i = 0; i < markerTypes.Length; i++)
        {
            info.Markers.Add(new MarkerInfo { Type = markerTypes[i], Position = markerPositions[i] });
        }

        Release(client.TrackItem(info));
        return true;
    }

    /// <summary>Asks the server to stop tracking the named object; false, sending nothing, when not running.</summary>
    public bool RemoveTrackedObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var client = RunningClient();
        if (client is null)
        {
            return false;
        }

        Release(client.UntrackItem(new StringMessage { Value = name }));
        return true;
    }

    // A request racing a Disconnect sees either the old stub or none, never a half-dropped one.
    private ObjectDetectionService.ObjectDetectionServiceClient? RunningClient()
    {
        lock (_lock)
        {
            return _isRunning ? _client : null;
        }
    }

    // Nobody reads these replies: drain them in the background so the call and its stream are
    // released as soon as the server ends them, and keep their failures unobserved.
    private static void Release(AsyncServerStreamingCall<Empty> call) =>
        _ = Task.Run(async () =>
        {
            using (call)
            {
                try
                {
                    while (await call.ResponseStream.MoveNext(CancellationToken.None).ConfigureAwait(false))
                    {
                    }
                }
                catch (RpcException)
                {
                    // The outcome of a tracking request is not looked at.
                }
            }
        });

    private async Task ConsumeAsync(ObjectDetectionService.ObjectDetectionServiceClient client, CancellationToken token)
    {
        VornaChannels.Info("Starting Object Detection Consumtion Loop...");
        try
        {
            using var call = client.Register(new Empty());
            while (_isRunning)
            {
                if (!await call.ResponseStream.MoveNext(token).ConfigureAwait(false))
                {
                    break;
                }

                var reply = call.ResponseStream.Current;
                _ = VornaThread.Invoke(() => OnObjectDetected?.Invoke(this, reply));
            }
        }
        catch (Exception e) when (e is RpcException or OperationCanceledException or ObjectDisposedException)
        {
            // A failed read (cancelled, channel shut down, server gone) ends the loop without the
            // stopping line; IsRunning stays as it is and the next Connect starts over.
            return;
        }

        VornaChannels.Info("Stopping Object Detection Consumtion Loop...");
    }
}
