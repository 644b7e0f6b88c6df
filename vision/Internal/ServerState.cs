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

    /// <summary>The most wearers whose data is relayed at once; past it the longest silent one is forgotten.</summary>
    internal const int MaxRelayedWearers = 256;

    private readonly RelayMap<HandsInfoRequest> _hands = new();
    private readonly RelayMap<MultiControllerInfoRequest> _controllers = new();
    private readonly object _boundsLock = new();
    private BoundInfo _captureBounds = new()
    {
        Center = new WireVector3 { X = 0f, Y = 1f, Z = 2.5f },
        Extents = new WireVector3 { X = 3f, Y = 1.5f, Z = 3f },
    };

    private int _isRecording;
    private int _feeds;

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

    /// <summary>Counts a camera feed in; false (nothing counted) when <see cref="InputLimits.MaxCameraFeeds"/> already stream.</summary>
    internal bool TryBeginFeed()
    {
        if (Interlocked.Increment(ref _feeds) <= InputLimits.MaxCameraFeeds)
            return true;
        Interlocked.Decrement(ref _feeds);
        return false;
    }

    /// <summary>Counts a camera feed out; once per successful <see cref="TryBeginFeed"/>.</summary>
    internal void EndFeed() => Interlocked.Decrement(ref _feeds);

    /// <summary>Wearers with relayed hands held now, stale ones not yet dropped included; for tests.</summary>
    internal int RelayedHandsCount => _hands.Count;

    internal void RelayHands(HandsInfoRequest hands, double now) => _hands.Set(hands.SkeletonId, hands, now);

    internal void RelayControllers(MultiControllerInfoRequest controllers, double now) =>
        _controllers.Set(controllers.SkeletonId, controllers, now);

    internal HandsInfoRequest? RelayedHands(string skeletonId, double now) => _hands.Get(skeletonId, now);

    internal MultiControllerInfoRequest? RelayedControllers(string skeletonId, double now) => _controllers.Get(skeletonId, now);

    private static bool IsFresh(double at, double now) => now - at <= RelayLifetime;

    /// <summary>The latest report per wearer id; entries leave once stale, and there are never more than <see cref="MaxRelayedWearers"/>.</summary>
    /// <remarks>Every id a client ever sent would otherwise stay for the server's lifetime, holding its last report.</remarks>
    private sealed class RelayMap<T>
        where T : class
    {
        private readonly object _lock = new();
        private readonly Dictionary<string, (T Value, double At)> _entries = new(StringComparer.Ordinal);

        internal int Count
        {
            get
            {
                lock (_lock)
                    return _entries.Count;
            }
        }

        internal void Set(string id, T value, double now)
        {
            lock (_lock)
            {
                _entries[id] = (value, now);

                // The map holds a few wearers, so a sweep per report is cheap; a client cycling fresh ids faster
                // than they go stale costs the longest silent one its place.
                foreach (var stale in _entries.Where(e => !IsFresh(e.Value.At, now)).Select(e => e.Key).ToArray())
                    _entries.Remove(stale);
                while (_entries.Count > MaxRelayedWearers)
                    _entries.Remove(_entries.MinBy(e => e.Value.At).Key);
            }
        }

        internal T? Get(string id, double now)
        {
            lock (_lock)
                return _entries.TryGetValue(id, out var entry) && IsFresh(entry.At, now) ? entry.Value : null;
        }
    }
}
