using Grpc.Core;
using Kelvo.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class VornaServiceAdapter
{
    /// <summary>The default of <see cref="MaxObjectsPerPeer"/>; 3000.</summary>
    /// <remarks>
    /// The most cubes one peer could add, all in view, while the headset's window kept at least half its frame rate in
    /// every run: the program's own headset scene under xvfb (every view on, nobody streamed), each cube costing about
    /// 6 microseconds of a frame. A frame took 1.27 to 1.28 times the empty scene's with 3,000 cubes (two runs), 1.61
    /// times with 3,500 (one run), 2.57 times with 4,000 and 2.17 times with 5,000. While one peer sent 100,000
    /// CreatePrimitive calls against this bound the window drew 25.2 frames a second against 47.5 before them.
    /// </remarks>
    public const int DefaultMaxObjectsPerPeer = 3000;

    private const string ObjectsPerPeerSource = nameof(VornaServiceAdapter) + "." + nameof(MaxObjectsPerPeer);

    // The objects each peer made and has not destroyed, and who made each one. The map of peers is read on the calling
    // threads too (to refuse without a hand-off); everything else is the main thread's.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, PeerObjects> _objectsByPeer = new(StringComparer.Ordinal);
    private readonly Dictionary<object, PeerObjects> _maker = new(ReferenceEqualityComparer.Instance);
    private readonly FailureGate _objectsPerPeerRefusals = new();

    /// <summary>
    /// The most scene objects one peer may have made (through <c>CreatePrimitive</c>, <c>NewGameObject</c> and
    /// <c>Instantiate</c>) and not yet destroyed; <see cref="DefaultMaxObjectsPerPeer"/> by default.
    /// </summary>
    /// <remarks>
    /// A peer is the address of the call's connection without its port (<see cref="PeerOf"/>): every channel a
    /// machine opens shares one budget, so opening another does not make more room. Past the bound the three calls
    /// answer <see cref="StatusCode.ResourceExhausted"/> and nothing is made; objects the peer destroys, or that are
    /// destroyed otherwise (<c>ClearInstances</c> among them), make room again. Read on the main thread at each call.
    /// </remarks>
    public int MaxObjectsPerPeer { get; set; } = DefaultMaxObjectsPerPeer;

    /// <summary>The peer a call counts against: the address of its connection, without the port.</summary>
    /// <remarks>"ipv4:10.0.0.5:51234" gives "10.0.0.5" and "ipv6:[::1]:51234" gives "[::1]"; anything else stands as it is.</remarks>
    internal static string PeerOf(ServerCallContext? context)
    {
        var peer = context?.Peer;
        if (string.IsNullOrEmpty(peer))
        {
            return string.Empty;
        }

        var scheme = peer.IndexOf(':', StringComparison.Ordinal);
        var port = peer.LastIndexOf(':');
        return scheme >= 0 && port > scheme + 1 ? peer[(scheme + 1)..port] : peer;
    }

    // Calling thread: a peer found full in this frame is refused at once. Nothing it made can go before the frame's
    // end except through its own Destroy, which clears the mark, so the call would be refused on the main thread too;
    // a peer that never stops then costs the main thread one look a frame, not one hand-off a call.
    private void RequireRoom(string peer, string caller, Google.Protobuf.IMessage request)
    {
        if (_objectsByPeer.TryGetValue(peer, out var made) && made.FullInFrame == Time.frameCount)
        {
            throw RefuseObjectsPerPeer(caller, request);
        }
    }

    /// <summary>The objects <paramref name="peer"/> made that are not yet known to be destroyed.</summary>
    /// <remarks>Main thread.</remarks>
    internal int ObjectsMadeBy(string peer) => _objectsByPeer.TryGetValue(peer, out var made) ? made.Objects.Count : 0;

    // Main thread, before the object is made: refuses when the peer's objects fill its bound. Destroyed ones leave
    // the count here, looked for at most once a frame (destruction happens at the end of a frame), so a peer refused
    // call after call costs a look-up each.
    private PeerObjects RoomFor(IVornaService service, string peer, string caller, Google.Protobuf.IMessage request)
    {
        var made = _objectsByPeer.GetOrAdd(peer, static _ => new PeerObjects());
        if (made.Objects.Count >= MaxObjectsPerPeer && made.CheckedFrame != Time.frameCount)
        {
            made.CheckedFrame = Time.frameCount;
            ForgetDestroyed(service, made);
        }

        if (made.Objects.Count >= MaxObjectsPerPeer)
        {
            made.FullInFrame = Time.frameCount;
            throw RefuseObjectsPerPeer(caller, request);
        }

        return made;
    }

    // Any thread: one gated line for every refusal of the bound, whichever call and peer it is.
    private RpcException RefuseObjectsPerPeer(string caller, Google.Protobuf.IMessage request)
    {
        var detail = string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "A peer keeps at most {0} scene objects it made; destroy some first. Nothing was made.",
            MaxObjectsPerPeer);
        _objectsPerPeerRefusals.Report(
            ObjectsPerPeerSource,
            nameof(VornaServiceAdapter) + "." + caller + " failed processing received " + request.Descriptor.Name + ". Error: " + detail,
            VornaChannels.Error);
        return ServantRefusal.Refusal(StatusCode.ResourceExhausted, detail);
    }

    // Main thread, once the object is made.
    private object Made(PeerObjects made, object created)
    {
        if (made.Objects.Add(created))
        {
            _maker[created] = made;
        }

        return created;
    }

    // Main thread, when a peer's Destroy has asked the engine to destroy the object: its maker has room again at once.
    private void Unmade(object destroyed)
    {
        if (_maker.Remove(destroyed, out var made))
        {
            made.Objects.Remove(destroyed);
            made.FullInFrame = -1;
        }
    }

    // Main thread, when the registry has let go of destroyed objects: the counts let go of them too, so neither keeps
    // a destroyed object alive. Paid for, like the registry's walk, by the objects registered since the last one.
    private void ForgetDestroyedMade(IVornaService service)
    {
        foreach (var made in _objectsByPeer.Values)
        {
            ForgetDestroyed(service, made);
        }
    }

    private void ForgetDestroyed(IVornaService service, PeerObjects made) =>
        made.Objects.RemoveWhere(o => service.IsDestroyed(o) && _maker.Remove(o));

    // One peer's made objects; main thread only.
    private sealed class PeerObjects
    {
        public HashSet<object> Objects { get; } = new(ReferenceEqualityComparer.Instance);

        public int CheckedFrame { get; set; } = -1;

        // The frame in which a call found the peer full; read by the calling threads.
        private volatile int _fullInFrame = -1;

        public int FullInFrame
        {
            get => _fullInFrame;
            set => _fullInFrame = value;
        }
    }
}
