/*
 * Runs a server and a headset client in one engine and checks discovery, connection, field changes
 * and the starting and stopping of either side. The constructor starts the client first, because
 * the server's announcements are aimed at the port the client's listener bound. A listener on
 * OnServerStarted then passes the server's own port back to the client. Tests drive both sides by
 * running frames, mostly through StepUntil. Server and client share one SkeletonConsumer and one
 * log, so tests tell the sides apart by when a value changes and by how many lines were logged.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests;

/// <summary>A dedicated server and a headset client in one process, on loopback with free ports.</summary>
public sealed class SessionTests : EngineFixture
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly SkeletonConsumer _consumer;
    private readonly DemoClientManager _client;
    private readonly DemoServerManager _server;

    public SessionTests()
    {
        _consumer = new SceneObject("Consumer", typeof(SkeletonConsumer)).GetComponent<SkeletonConsumer>()!;
        SessionScene.Build(dedicated: false, discoveryAddress: null, listenPort: 0, discoveryPort: 0);
        _client = DemoClientManager.Instance!;
        // The client begins to listen in this frame, which settles the LocalPort used for the
        // server below.
        Engine.Frame();
        Assert.True(_client.IsLookingForServer);

        // The server announces to the client's listener only, never to the LAN.
        SessionScene.Build(dedicated: true, IPAddress.Loopback, listenPort: 0, discoveryPort: _client.Discovery!.LocalPort);
        // No frame runs after the server is built, so it has not started when a test body begins.
        // Tests rely on this to change its port or add start listeners first.
        _server = DemoServerManager.Instance!;
        // The client connects to the port the server actually bound, known once it listens.
        _server.OnServerStarted.AddListener(() => _client.Transport!.ConnectPort = _server.Network!.LocalPort);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _client.Network?.Shutdown();
            _server.Network?.Shutdown();
            _client.Discovery?.StopBroadcast();
            _server.Discovery?.StopBroadcast();
        }
        base.Dispose(disposing);
    }

    [Fact]
    public void Client_FindsServerByAnnouncement_ConnectsAndRegistersBothPlayers()
    {
        // Client and server record the connection separately and perhaps in different frames, so
        // both are awaited.
        StepUntil(() => _client.LocalUser is not null && _server.ConnectedClients.Count == 1);

        Assert.Equal(ClientManagementState.Connected, _client.State);
        Assert.True(_client.IsConnected);
        Assert.True(_server.IsListening);
        Assert.Contains(Log.Infos(), l => l.StartsWith("ServerDiscovery::ReceivedBroadcast: FromAddress=127.0.0.1, Data=HELLO", StringComparison.Ordinal));
        var id = _client.LocalUser!.OwnerClientId;
        Assert.True(_server.ConnectedClients.ContainsKey(id));
        // Cuts each line at " [" and compares the whole rest, so id 1 cannot be mistaken for id
        // 10.
        Assert.Contains("DemoServerManager::RegisteringClient: Id=" + id, Log.Infos().Select(l => l.Split(" [")[0]));
        // The search ends some time after the connection is made, so this is awaited rather than
        // asserted at once.
        StepUntil(() => !_client.IsLookingForServer);
        Assert.Empty(_client.RemoteUsers);
    }

    [Fact]
    public void FieldChangeFromHeadset_ReachesHeadsetOnlyThroughServerRepeat()
    {
        StepUntil(() => _client.LocalUser is not null && _server.ConnectedClients.Count == 1);
        var field = typeof(SkeletonConsumer).GetField(nameof(SkeletonConsumer.ShowModel))!;
        Assert.True(_consumer.ShowModel);

        _client.LocalUser!.SendSkeletonFieldChange(field, false);
        // The value must still be the old one right after sending. A local write by the sender
        // would show here, before any frame has carried the message to the server and back.
        Assert.True(_consumer.ShowModel);
        StepUntil(() => !_consumer.ShowModel);
    }

    [Fact]
    public void ChangeFieldOnServer_ReachesConnectedHeadset()
    {
        var field = typeof(SkeletonConsumer).GetField(nameof(SkeletonConsumer.JointSize))!;
        StepUntil(() => _server.ConnectedClients.Count == 1 && _client.LocalUser is not null);

        _server.ChangeField(field, 0.5f);

        // Exact comparison works because 0.5 has an exact binary form.
        StepUntil(() => _consumer.JointSize == 0.5f);
    }

    [Fact]
    public void ChangeFieldOnServer_WithoutClients_DoesNothing()
    {
        // One frame starts the server; the test relies on the client not having joined by then.
        Engine.Frame();
        Assert.True(_server.IsListening);
        var field = typeof(SkeletonConsumer).GetField(nameof(SkeletonConsumer.JointSize))!;
        var before = _consumer.JointSize;
        _server.ChangeField(field, 0.5f);
        // The consumer lives in the same process, so a server that wrote the field locally would
        // be caught here.
        Assert.Equal(before, _consumer.JointSize);
    }

    [Fact]
    public void ToggleServer_StopsAndClientKeepsConnectedState()
    {
        StepUntil(() => _client.LocalUser is not null && _server.ConnectedClients.Count == 1);

        _server.ToggleServer();
        // Stopping takes effect within the call, with no frame in between; the client only learns
        // of it in the frames below.
        Assert.False(_server.IsListening);

        StepUntil(() => !_client.IsConnected);
        // State keeps the last state reached and does not follow the link, so IsConnected is the
        // one that tells whether the connection is alive.
        Assert.Equal(ClientManagementState.Connected, _client.State);
        StepUntil(() => _server.ConnectedClients.Count == 0);
    }

    [Fact]
    public void ToggleClient_WhileLooking_WarnsAndKeepsListening()
    {
        // The constructor left the client searching, so the toggle asks for the state it is
        // already in. That change is refused with a warning and the search goes on.
        _client.ToggleClient();

        Assert.Contains(Log.Warnings(), l => l.StartsWith("DemoClientManager::changing state failed: LookingForServer --> LookingForServer", StringComparison.Ordinal));
        Assert.True(_client.IsLookingForServer);
    }

    [Fact]
    public void Server_OnAPortAnotherServerHolds_SaysSo_AnnouncesNothing_AndStartsOnceThePortIsFree()
    {
        // Occupies a port with a second server: port 0 lets the system choose a free one, and the
        // server under test is then set to the same number before its first frame.
        var firstRoot = new SceneObject("First Server", typeof(NetworkTransport), typeof(NetworkManager));
        firstRoot.GetComponent<NetworkTransport>()!.ServerListenPort = 0;
        var first = firstRoot.GetComponent<NetworkManager>()!;
        Assert.True(first.StartServer());
        var port = first.LocalPort;
        _server.GetComponent<NetworkTransport>()!.ServerListenPort = port;
        var started = 0;
        _server.OnServerStarted.AddListener(() => started++);

        // The start is attempted in this frame and fails. The checks below cover what must not
        // follow from a failed start: listening, announcing or raising OnServerStarted.
        Engine.Frame();

        Assert.Contains(Log.Errors(), l => l.StartsWith("DemoServerManager::ServerNotStarted: could not listen on port " + port, StringComparison.Ordinal));
        Assert.False(_server.IsListening);
        Assert.False(_server.Discovery!.running);
        Assert.Equal(0, started);

        first.Shutdown();
        // With the port free, the toggle starts the server within the call, so the checks need no
        // frame. The count of 1 shows that the event was raised for the successful start only.
        _server.ToggleServer();

        Assert.True(_server.IsListening);
        Assert.True(_server.Discovery.running);
        Assert.Equal(1, started);
        // Joining takes an announcement and the port passed on by OnServerStarted, so this covers
        // the whole path after the late start.
        StepUntil(() => _client.LocalUser is not null);
    }

    [Fact]
    public void StopClient_WhileConnecting_StopsThePendingConnection_AndALaterSearchKeepsListening()
    {
        // A port that never answers keeps the client connecting for as long as the test needs.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var silentPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        // Added after the constructor's listener, which sets the same ConnectPort; this one has to
        // run second for silentPort to stand.
        _server.OnServerStarted.AddListener(() => _client.Transport!.ConnectPort = silentPort);
        StepUntil(() => _client.State == ClientManagementState.Connecting);
        Assert.True(_client.Network!.IsClient);

        _client.StopClient();

        Assert.Equal(ClientManagementState.Disconnected, _client.State);
        Assert.False(_client.Network.IsClient);

        // The stopped connection's pending stop of the listener must not end this new search.
        _client.SearchForServer();
        // Two frames give a stop left over from the old connection the chance to act before the
        // check.
        Engine.Frame();
        Engine.Frame();
        Assert.True(_client.IsLookingForServer);
    }

    [Fact]
    public void FieldChange_WithANumberTheEnumerationDoesNotName_IsRefusedByServerAndHeadset()
    {
        StepUntil(() => _client.LocalUser is not null && _server.ConnectedClients.Count == 1);
        var mode = typeof(SkeletonConsumer).GetField(nameof(SkeletonConsumer.AutoScaleMode))!;
        var showModel = typeof(SkeletonConsumer).GetField(nameof(SkeletonConsumer.ShowModel))!;
        var before = _consumer.AutoScaleMode;
        // Server and headset log the same text, so only the number of matching lines tells how
        // many of them refused.
        const string Refusal = "DemoPlayer::IgnoringFieldChange: Field=AutoScaleMode, Error=99 is not a value of AutoScaleMode.";

        // C# does not check casts from a number to an enumeration, so 99 compiles and travels like
        // a real value.
        _client.LocalUser!.SendSkeletonFieldChange(mode, (AutoScaleMode)99);
        _client.LocalUser.SendSkeletonFieldChange(showModel, false);

        // Sent after it on the same ordered channel: once this arrives the bad change was handled.
        StepUntil(() => !_consumer.ShowModel);
        Assert.Equal(before, _consumer.AutoScaleMode);
        // Refused by the server alone: it never reached the headset.
        Assert.Single(Log.Warnings(), l => l.StartsWith(Refusal, StringComparison.Ordinal));

        // A server that sends it anyway meets the same refusal on the headset.
        _client.LocalUser.SetSkeletonConsumerField(mode.Name, SerializeBinaryData.ObjectToByteArray((AutoScaleMode)99));
        Assert.Equal(before, _consumer.AutoScaleMode);
        // One line from the server's refusal earlier and one from the direct call just above,
        // which skipped the server.
        Assert.Equal(2, Log.Warnings().Count(l => l.StartsWith(Refusal, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Runs frames until the condition holds and fails the test after Timeout. Server and client
    /// advance in the same frames, so one loop serves both.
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
