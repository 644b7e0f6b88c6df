/*
 * Checks that a networked object held by one client can be neither revoked nor claimed by another,
 * and that it falls back to the server once its holder lets go. The constructor builds the shared
 * objects, starts a dedicated server and connects two SessionPeers. Each test sends calls through
 * the peers and reads the owner from the server's copy of the object. StepUntil runs engine frames
 * until the awaited owner or log line appears.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Session;

namespace Kelvo.Vemtro.Tests;

/// <summary>Who may take and give back shared objects: a dedicated server and two bare peers on loopback.</summary>
public sealed class SessionOwnershipTests : EngineFixture
{
    /// <summary>
    /// Limits each StepUntil wait on its own, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    // Takes the server's announcements, so none goes to the LAN.
    private readonly UdpClient _announcementSink = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly TEST_ChangeNetworkedOwner _shared;
    private readonly CharacterSelectionStand _stand;
    private readonly DemoServerManager _server;
    private readonly SessionPeer _first;
    private readonly SessionPeer _second;

    public SessionOwnershipTests()
    {
        // Scene objects exist before the server starts, which gives them their session ids.
        _shared = new SceneObject("Shared", typeof(NetworkObject), typeof(TEST_ChangeNetworkedOwner)).GetComponent<TEST_ChangeNetworkedOwner>()!;
        var pivot = new SceneObject("Pivot");
        var stand = new SceneObject("Stand", typeof(NetworkObject), typeof(CharacterSelectionStand));
        stand.transform.SetParent(pivot.transform, worldPositionStays: false);
        _stand = stand.GetComponent<CharacterSelectionStand>()!;
        // The sink was bound to port 0, so the system picked the port and it has to be read back
        // before the server can announce to it.
        var sinkPort = ((IPEndPoint)_announcementSink.Client.LocalEndPoint!).Port;
        SessionScene.Build(dedicated: true, IPAddress.Loopback, listenPort: 0, discoveryPort: sinkPort);
        _server = DemoServerManager.Instance!;
        // The server starts within this frame; its LocalPort is needed for the peers below.
        Engine.Frame();
        Assert.True(_server.IsListening);

        _first = new SessionPeer(_server.Network!.LocalPort);
        _second = new SessionPeer(_server.Network.LocalPort);
        // The ids arrive on LiteNetLib's thread with the Welcome message. The tests read
        // ClientId.Value straight away, so both must be set before the constructor returns.
        StepUntil(() => _first.ClientId is not null && _second.ClientId is not null);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _first.Dispose();
            _second.Dispose();
            _server.Network?.Shutdown();
            _server.Discovery?.StopBroadcast();
            // Released after the broadcast stops, so the port stays taken for as long as the
            // server may announce to it.
            _announcementSink.Dispose();
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void Ownership_HeldByAClient_IsNeitherRevokedNorTakenByAnother_TheOwnerGivesItBack()
    {
        var owner = _first.ClientId!.Value;
        var stranger = _second.ClientId!.Value;
        _first.Call(_shared, "RequestOwnership", w => w.Put(owner));
        StepUntil(() => _shared.NetworkObject.OwnerClientId == owner);

        _second.Call(_shared, "RevokeOwnership");
        _second.Call(_shared, "RequestOwnership", w => w.Put(stranger));

        // Both refusals must be logged before the owner is checked. Without this wait the check
        // could pass merely because the calls had not arrived yet.
        StepUntil(() => Warned("TEST_ChangeNetworkedOwner::RefusedOwnershipRevoke: Owner=" + Id(owner) + ", Sender=" + Id(stranger)) &&
            Warned("TEST_ChangeNetworkedOwner::RefusedOwnership: Owner=" + Id(owner) + ", Sender=" + Id(stranger)));
        Assert.Equal(owner, _shared.NetworkObject.OwnerClientId);

        // The same call that was refused for the stranger works for the owner, so the sender
        // decides the outcome.
        _first.Call(_shared, "RevokeOwnership");
        StepUntil(() => _shared.NetworkObject.OwnerClientId == NetworkManager.ServerClientId);
    }

    [Fact]
    public void CharacterGrab_OfAStandAnotherClientHolds_IsRefused_UntilTheHolderReleasesIt()
    {
        var holder = _first.ClientId!.Value;
        var other = _second.ClientId!.Value;
        _first.Call(_stand, "BroadcastCharacterGrab", w => w.Put(holder));
        StepUntil(() => _stand.NetworkObject.OwnerClientId == holder);

        _second.Call(_stand, "BroadcastCharacterGrab", w => w.Put(other));

        // The warning shows that the server has handled the grab, which gives the unchanged owner
        // below its meaning.
        StepUntil(() => Warned("CharacterSelectionStand::IgnoringCharacterGrab: Client=" + Id(other) + ", HeldBy=" + Id(holder)));
        Assert.Equal(holder, _stand.NetworkObject.OwnerClientId);

        _first.Call(_stand, "BroadcastCharacterReleased", w => w.Put(holder));
        StepUntil(() => _stand.NetworkObject.OwnerClientId == NetworkManager.ServerClientId);
        // Repeats the refused grab with the same argument; only the release in between makes it
        // succeed.
        _second.Call(_stand, "BroadcastCharacterGrab", w => w.Put(other));
        StepUntil(() => _stand.NetworkObject.OwnerClientId == other);
    }

    private static string Id(ulong id) => id.ToString(CultureInfo.InvariantCulture);

    private bool Warned(string start) => Log.Warnings().Any(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Tests the condition before the first frame, so a state already reached costs no frame. The
    /// time is checked between frames, and running out fails the test.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Timeout, "The session did not reach the expected state in time.");
            Engine.Frame();
        }
    }
}
