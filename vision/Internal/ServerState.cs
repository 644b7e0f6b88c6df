using System.Collections.Concurrent;
using Kelvo.GRPC.ZAV;
using WireVector3 = Kelvo.Core.Vector3;

namespace Kelvo.VisionServer.Internal;

/// <summary>What the running server remembers between calls: relayed wearer data, capture bounds, the recording flag.</summary>
/// <remarks>Written and read by handlers on Kestrel's threads.</remarks>
internal sealed class ServerState
{
    /// <summary>How long a wearer's relayed head, hands and controllers stay in that person's skeletons, in seconds.</summary>
    /// <remarks>A headset sends every frame; two seconds of silence means it has gone.</remarks>
    internal const double RelayLifetime = 2.0;

    private readonly ConcurrentDictionary<string, (HandsInfoRequest Hands, double At)> _hands = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (MultiControllerInfoRequest Controllers, double At)> _controllers = new(StringComparer.Ordinal);
    private readonly object _boundsLock = new();
    private BoundInfo _captureBounds = new()
    {
        Center = new WireVector3 { X = 0f, Y = 1f, Z = 2.5f },
        Extents = new WireVector3 { X = 3f, Y = 1.5f, Z = 3f },
    };

    private int _isRecording;

    internal bool IsRecording
    {
        get => Volatile.Read(ref _isRecording) != 0;
        set => Volatile.Write(ref _isRecording, value ? 1 : 0);
    }

    internal BoundInfo CaptureBounds
    {
        get
        {
            lock (_boundsLock)
                return _captureBounds.Clone();
        }

        set
        {
            lock (_boundsLock)
                _captureBounds = value.Clone();
        }
    }

    internal void RelayHands(HandsInfoRequest hands, double now) => _hands[hands.SkeletonId] = (hands, now);

    internal void RelayControllers(MultiControllerInfoRequest controllers, double now) =>
        _controllers[controllers.SkeletonId] = (controllers, now);

    internal HandsInfoRequest? RelayedHands(string skeletonId, double now) =>
        _hands.TryGetValue(skeletonId, out var entry) && IsFresh(entry.At, now) ? entry.Hands : null;

    internal MultiControllerInfoRequest? RelayedControllers(string skeletonId, double now) =>
        _controllers.TryGetValue(skeletonId, out var entry) && IsFresh(entry.At, now) ? entry.Controllers : null;

    private static bool IsFresh(double at, double now) => now - at <= RelayLifetime;
}
