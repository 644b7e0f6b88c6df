using Kelvo.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Client of the vision server's skeleton service: reads its skeleton stream on a pool task, hands
/// each skeleton to the listeners on the main thread, and sends the wearer's hands and controllers back.
/// </summary>
/// <remarks>
/// <see cref="Register"/>, <see cref="SendHands"/> and <see cref="SendControllerInfo"/> run on the main
/// thread, <see cref="Connect"/> on the registration client's task, <see cref="Dispose"/> on the
/// shutdown path. At most one reading loop runs: the decision to start one and its running flag are
/// taken together under one lock. While the dispatcher's queues hold <see cref="VornaThread.MaxQueueSize"/>
/// tasks or more, skeletons are dropped rather than queued. The client never reopens a stream by
/// itself: the next <see cref="Connect"/> or <see cref="Register"/> does.
/// </remarks>
public class SkeletonClient : ISkeletonProvider, IDisposable
{
    private const string TypeName = nameof(SkeletonClient);

    private readonly object _lock = new();

    // Refused replies and an absent link repeat with every reply or frame: written when they start, then counted.
    private readonly FailureGate _failures = new();
    private CancellationTokenSource? _tokenSource;
    private volatile GrpcChannel? _skeletonServiceChannel;
    private volatile SkeletonService.SkeletonServiceClient? _skeletonServiceClient;

    // The source of the loop that runs now, or null: a loop that ends only clears the flag when it
    // is still the current one, so an old loop ending late cannot hide a newer one.
    private CancellationTokenSource? _runningLoop;

    /// <summary>The listeners, one entry per <see cref="Register"/> call.</summary>
    public event SkeletonEventHandler? SkeletonChanged;

    /// <summary>True when a channel exists and is Ready or Idle (a fresh channel is Idle).</summary>
    public bool IsConnected
    {
        get
        {
            var channel = _skeletonServiceChannel;
            return channel is not null && channel.State is ConnectivityState.Ready or ConnectivityState.Idle;
        }
    }

    /// <summary>The channel of the last <see cref="Connect"/>, or null.</summary>
    internal GrpcChannel? Channel => _skeletonServiceChannel;

    /// <summary>True while a reading loop runs.</summary>
    internal bool IsConsuming
    {
        get
        {
            lock (_lock)
            {
                return _runningLoop is not null;
            }
        }
    }

    /// <summary>Connects to the skeleton service at "address:port" and starts reading when a listener waits.</summary>
    /// <remarks>
    /// The channel it replaces is shut down and the loop reading it stops, so a reconnection never
    /// leaves an old connection open or two streams delivering at once.
    /// </remarks>
    public void Connect(string skeletonAddress, int port)
    {
        ArgumentNullException.ThrowIfNull(skeletonAddress);
        var target = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", skeletonAddress, port);
        VornaChannels.Info(TypeName + " is connecting to skeleton service on " + target);
        var channel = VornaChannels.Open(target);
        GrpcChannel? replaced;
        lock (_lock)
        {
            replaced = _skeletonServiceChannel;
            _skeletonServiceChannel = channel;
            _skeletonServiceClient = new SkeletonService.SkeletonServiceClient(channel);
            if (replaced is not null && _runningLoop is not null)
            {
                _runningLoop.Cancel();
                _runningLoop = null;
            }
        }

        if (replaced is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(replaced, TypeName + ": Failed shuting down channel!");
        }

        EnsureSkeletonConsumption();
    }

    /// <summary>Subscribes the listener and starts reading when connected.</summary>
    public void Register(ISkeletonListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} is registered to skeleton consumption.", TypeName, listener));
        SkeletonChanged += listener.OnSkeleton;
        EnsureSkeletonConsumption();
    }

    /// <summary>Sends the wearer's head and hands; not awaited, its outcome is ignored. Warns when not connected.</summary>
    public void SendHands(
        string skeletonId,
        CoreQuaternion headLocalRotation,
        CoreVector3 leftWristPosition,
        CoreVector3 rightWristPosition,
        byte[] leftHandRotationsBytes,
        byte[] rightHandRotationsBytes,
        byte[] leftHandPositionsBytes,
        byte[] rightHandPositionsBytes,
        byte[] leftHandRawPositionsBytes,
        byte[] rightHandRawPositionsBytes,
        string deviceId,
        string characterPrefab)
    {
        var client = _skeletonServiceClient;
        if (!IsConnected || client is null)
        {
            _failures.Report(nameof(SendHands), TypeName + ".SendHands is not connected. Ignoring hands!", VornaChannels.Warning);
            return;
        }

        _failures.Clear(nameof(SendHands));

        var request = new HandsInfoRequest
        {
            SkeletonId = skeletonId ?? string.Empty,
            HeadLocalRotation = headLocalRotation,
            LeftWristPosition = leftWristPosition,
            RightWristPosition = rightWristPosition,
            LeftHandRotation = Copy(leftHandRotationsBytes),
            RightHandRotation = Copy(rightHandRotationsBytes),
            LeftHandPositions = Copy(leftHandPositionsBytes),
            RightHandPositions = Copy(rightHandPositionsBytes),
            LeftHandRawPositions = Copy(leftHandRawPositionsBytes),
            RightHandRawPositions = Copy(rightHandRawPositionsBytes),
            DeviceId = deviceId ?? string.Empty,
            CharacterPrefab = characterPrefab ?? string.Empty,
        };
        Forget(() => client.SendHandsAsync(request));
    }

    /// <summary>Sends the controller state when connected, silently nothing otherwise; not awaited.</summary>
    public void SendControllerInfo(MultiControllerInfoRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var client = _skeletonServiceClient;
        if (IsConnected && client is not null)
        {
            Forget(() => client.SendControllerInfoAsync(request));
        }
    }

    /// <summary>Stops the reading loop and starts the channel's shutdown; listeners stay, and a later <see cref="Connect"/> resumes.</summary>
    public void Dispose()
    {
        var channel = _skeletonServiceChannel;
        VornaChannels.Info(TypeName + " is disconnecting from skeleton service on " + (channel?.Target ?? string.Empty));
        StopSkeletonConsumption();
        if (channel is not null)
        {
            VornaChannels.ShutdownWithoutWaiting(channel, TypeName + ": Failed shuting down channel!");
        }

        GC.SuppressFinalize(this);
    }

    private void EnsureSkeletonConsumption()
    {
        var shouldBeConsuming = SkeletonChanged is not null;
        lock (_lock)
        {
            var isConnected = IsConnected;
            var running = _runningLoop is not null;
            VornaChannels.Info(TypeName + " EnsureSkeletonConsumption is registered to skeleton consumption. "
                + string.Format(CultureInfo.InvariantCulture, "Debug Info: shouldBeConsuming: {0}, IsConnected: {1}, ", shouldBeConsuming, isConnected)
                + string.Format(CultureInfo.InvariantCulture, "_isConsumingSkeletons: {0}, _skeletonServiceChannel?.State: {1}", running, _skeletonServiceChannel?.State.ToString() ?? string.Empty));
            if (shouldBeConsuming && isConnected && !running)
            {
                StartSkeletonConsumption();
            }
            else if (!shouldBeConsuming && running)
            {
                StopSkeletonConsumption();
            }
        }
    }

    // Called under _lock: the flag is set before the loop's task exists.
    private void StartSkeletonConsumption()
    {
        VornaChannels.Info(TypeName + " Starting skeleton consumption...");
        var source = new CancellationTokenSource();
        _tokenSource = source;
        _runningLoop = source;
        var client = _skeletonServiceClient!;
        _ = Task.Run(() => ConsumeSkeleton(client, source), CancellationToken.None);
    }

    private void StopSkeletonConsumption()
    {
        VornaChannels.Info(TypeName + " Stopping skeleton consumption...");
        lock (_lock)
        {
            _tokenSource?.Cancel();
        }
    }

    private async Task ConsumeSkeleton(SkeletonService.SkeletonServiceClient client, CancellationTokenSource source)
    {
        var token = source.Token;
        VornaChannels.Info("SkeletonClient is starting to consume skeletons.");
        try
        {
            using var call = client.Register(new Empty());
            var stream = call.ResponseStream;
            var ended = false;
            while (!ended && await stream.MoveNext(token).ConfigureAwait(false))
            {
                try
                {
                    ended = !await Intake(stream, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not RpcException and not OperationCanceledException)
                {
                    VornaChannels.Error(e.Message);
                }
            }

            VornaChannels.Warning(token.IsCancellationRequested
                ? "SkeletonClient consume skeleton loop was canceled."
                : "SkeletonClient skeleton stream has closed.");
        }
        catch (Exception e) when (e is RpcException { StatusCode: StatusCode.Cancelled or StatusCode.Unavailable }
            || (e is ObjectDisposedException && token.IsCancellationRequested))
        {
            // A disconnect disposes the channel under a pending read: that is the stop it asked for, not a fault.
            VornaChannels.Warning("SkeletonClient ConsumeSkeleton loop exception: " + e.Message);
        }
        catch (Exception e)
        {
            VornaChannels.Error("SkeletonClient ConsumeSkeleton loop exception: " + e.Message);
        }
        finally
        {
            lock (_lock)
            {
                if (ReferenceEquals(_runningLoop, source))
                {
                    _runningLoop = null;
                }
            }
        }
    }

    // Handles the reply just read; false when the stream ended while skeletons were being dropped.
    private async Task<bool> Intake(IAsyncStreamReader<SkeletonReply> stream, CancellationToken token)
    {
        if (SkeletonChanged is null)
        {
            return true;
        }

        var reply = stream.Current;
        var fault = SkeletonIntake.Fault(reply);
        if (fault is not null)
        {
            _failures.Report(fault, TypeName + " refused skeleton " + LogText.Quote(reply.Id) + ": " + fault, VornaChannels.Warning);
            return true;
        }

        _failures.Sweep();

        var args = new SkeletonEventArgs(reply);
        var limit = VornaThread.MaxQueueSize;
        if (VornaThread.QueueCount >= limit)
        {
            // One line per overflow phase; a crowd that keeps the main thread behind starts phase after phase.
            _failures.Report(
                nameof(ConsumeSkeleton),
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Failed in {0}. Error: Skeleton updates on queue ({1}) exceed managable amount of: {2}",
                    "ConsumeSkeleton",
                    VornaThread.QueueCount,
                    limit),
                VornaChannels.Warning);

            // Drop unread while the main thread is behind; the reply read as it catches up goes too.
            while (true)
            {
                if (!await stream.MoveNext(token).ConfigureAwait(false))
                {
                    return false;
                }

                if (VornaThread.QueueCount < VornaThread.MaxQueueSize)
                {
                    return true;
                }
            }
        }

        _ = VornaThread.Invoke(() => SkeletonChanged?.Invoke(this, args));
        return true;
    }

    private static ByteString Copy(byte[]? bytes) => bytes is null || bytes.Length == 0 ? ByteString.Empty : ByteString.CopyFrom(bytes);

    // The reports go every frame and nobody looks at their outcome; observe failures so they stay quiet.
    private static void Forget(Func<AsyncUnaryCall<Empty>> start)
    {
        try
        {
            var call = start();
            _ = call.ResponseAsync.ContinueWith(
                t =>
                {
                    _ = t.Exception;
                    call.Dispose();
                },
                CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }
        catch (Exception e) when (e is RpcException or ObjectDisposedException or InvalidOperationException)
        {
            // A channel shut down between the check and the call: the report is simply lost.
        }
    }
}
