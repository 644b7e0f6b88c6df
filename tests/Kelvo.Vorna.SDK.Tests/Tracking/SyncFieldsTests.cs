/*
 * Checks that SyncFields sends a component's changed public fields to peer devices over gRPC.
 * ReadChanges compares the fields with their values at the previous read, and Poll starts a send
 * to each remote device without waiting for it; SendingTo gives the send still running for a
 * device, or null. PeerScene is a real gRPC server that answers the look-ups, records field writes
 * and can be switched to fail. Tests wait for a number of writes or for an idle device before they
 * assert or poll again, as the sends run in the background.
 */
using System.Collections.Concurrent;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;
using Kelvo.Hosting;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Clients;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Kelvo.Vorna.SDK.Tracker;
using Vector3 = Kelvo.Engine.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class SyncFieldsTests : EngineFixture
{
    [Fact]
    public async Task Poll_FailingPeerBesideAGoodOne_OnlyTheFailingPeerMisses_AndGetsItsChangeNextPoll()
    {
        // This peer refuses the first look-up, so a send to it fails before any field is written.
        await using var failing = await PeerScene.StartAsync(fail: true);
        await using var good = await PeerScene.StartAsync(fail: false);
        var mirrored = new SceneObject("Stage").AddComponent<Mirrored>();
        var sync = mirrored.sceneObject.AddComponent<SyncFields>();
        sync.component = mirrored;
        Engine.Frame();
        // The local record points at nothing: a call to it would log a failure.
        var local = Device(isLocal: true, "self", port: 1);
        var bad = Device(isLocal: false, "peer-bad", failing.Port);
        var devices = new[] { local, bad, Device(isLocal: false, "peer-good", good.Port) };

        sync.Poll(devices, sync.ReadChanges());

        // The good peer is served although the one listed before it fails; a text holding "NoSet" is sent too.
        Assert.True(await good.WaitForAsync(4));
        // Numbers and the enum travel as their 4 raw bytes and text as plain UTF-8; sorting by
        // Order makes the arrival order irrelevant.
        Assert.Equal(
            [("Count", BitConverter.GetBytes(3)), ("Label", "NoSet"u8.ToArray()), ("Position", new Vector3(1, 2, 3).ConvertToByteString().ToByteArray()), ("Kind", BitConverter.GetBytes(0))],
            good.Writes.OrderBy(w => Order(w.Field)).Select(w => (w.Field, w.Value)).ToArray());
        Assert.Equal(("/Stage", nameof(Mirrored)), (good.LookedUpPath, good.LookedUpType));
        // The failed send must be over before its error line is counted and before the peer is
        // polled again.
        await WaitIdle(sync, bad);
        Assert.Empty(failing.Writes);
        // Four fields were due, yet the failed send gives a single error line.
        Assert.Single(Log.Errors(), e => e.StartsWith("Failed in SyncFields for peer-bad@127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Errors(), e => e.Contains("self", StringComparison.Ordinal));

        // Back again, the failing peer gets what it missed, with the latest value, though only Count changed.
        failing.Fail = false;
        mirrored.Count = 4;
        sync.Poll(devices, sync.ReadChanges());

        Assert.True(await failing.WaitForAsync(4));
        Assert.Equal(["Count", "Label", "Position", "Kind"], failing.Writes.Select(w => w.Field).OrderBy(Order));
        Assert.Equal(BitConverter.GetBytes(4), failing.Writes.Single(w => w.Field == "Count").Value);
        // Four writes from the first poll and one for Count make 5: a peer that was served gets
        // just the change.
        Assert.True(await good.WaitForAsync(5));
        Assert.Equal("Count", good.Writes.Last().Field);
        await WaitIdle(sync, bad);
        // Nothing has changed and the peer is owed nothing, so this poll must not start a send.
        sync.Poll(devices, sync.ReadChanges());
        Assert.Null(sync.SendingTo(bad));
    }

    [Fact]
    public async Task Poll_PeerFailingOverSeveralPolls_WritesOneErrorLinePerRunOfFailures()
    {
        await using var peer = await PeerScene.StartAsync(fail: true);
        var mirrored = new SceneObject("Stage").AddComponent<Mirrored>();
        var sync = mirrored.sceneObject.AddComponent<SyncFields>();
        sync.component = mirrored;
        Engine.Frame();
        var device = Device(isLocal: false, "peer-away", peer.Port);
        int Lines() => Log.Errors().Count(e => e.StartsWith("Failed in SyncFields for peer-away@127.0.0.1:", StringComparison.Ordinal));

        // Count becomes 10, 11 and 12, so each poll has a change to send; waiting for idle keeps
        // the sends from overlapping.
        for (var poll = 0; poll < 3; poll++)
        {
            mirrored.Count = 10 + poll;
            sync.Poll([device], sync.ReadChanges());
            await WaitIdle(sync, device);
        }

        Assert.Equal(1, Lines());

        // Served once, the peer's next failure starts a new run, which is reported again, once.
        peer.Fail = false;
        // No field has changed since the last poll; the 4 writes that arrive are those still owed
        // from the failed ones.
        sync.Poll([device], sync.ReadChanges());
        Assert.True(await peer.WaitForAsync(4));
        await WaitIdle(sync, device);
        peer.Fail = true;
        for (var poll = 0; poll < 2; poll++)
        {
            mirrored.Count = 20 + poll;
            sync.Poll([device], sync.ReadChanges());
            await WaitIdle(sync, device);
        }

        // One line from the first run of three failures and one from the second run of two.
        Assert.Equal(2, Lines());
    }

    [Fact]
    public void ReadChanges_ChangeBackAndForthBetweenPolls_IsNoChange()
    {
        var mirrored = new SceneObject("Stage").AddComponent<Mirrored>();
        var sync = mirrored.sceneObject.AddComponent<SyncFields>();
        sync.component = mirrored;
        Engine.Frame();
        // The first read reports each mirrored field, as there is no earlier value to compare
        // with; NotMirrored is left out.
        Assert.Equal(["Count", "Label", "Position", "Kind"], sync.ReadChanges().Select(f => f.Name));

        // Count goes from 3 to 9 and back to 3 with no read between, so the comparison sees the
        // value it already knew.
        mirrored.Count = 9;
        mirrored.Count = 3;
        mirrored.Kind = PlatformType.OculusQuest;

        Assert.Equal(["Kind"], sync.ReadChanges().Select(f => f.Name));
    }

    // The writes are not awaited one by one, so they may arrive in any order.
    private static int Order(string field) => Array.IndexOf(["Count", "Label", "Position", "Kind"], field);

    private static Device Device(bool isLocal, string name, int port) =>
        new(isLocal, new ComponentDescriptor { Id = name, Name = name, Ip = "127.0.0.1", Port = port });

    /// <summary>
    /// Waits until no send to the device is running. It asks again after each wait, since another
    /// send may have taken the place of the finished one, and fails the test if the deadline passes
    /// first.
    /// </summary>
    private static async Task WaitIdle(SyncFields sync, Device device)
    {
        var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
        while (sync.SendingTo(device) is { } sending && DateTime.UtcNow < deadline)
        {
            // WhenAny does not rethrow the error of a failed send, so failing peers can be waited
            // for too.
            await Task.WhenAny(sending, Task.Delay(TestDispatcher.Timeout));
        }

        Assert.Null(sync.SendingTo(device));
    }

    /// <summary>
    /// One field for each kind of value sent: number, text, vector and enum. The tests compare
    /// against these starting values, so a change here must be made there too.
    /// </summary>
    private sealed class Mirrored : Behaviour
    {
        public int Count = 3;
        public string Label = "NoSet";
        public Vector3 Position = new(1, 2, 3);
        public PlatformType Kind;
        /// <summary>
        /// A public field holding a scene object, there to show that such a reference is not sent.
        /// </summary>
        public SceneObject? NotMirrored = new("not a value");
    }

    /// <summary>A peer's scene-object service that finds any object and records the field writes it gets.</summary>
    private sealed class PeerScene : Kelvo.GRPC.DGS.VornaService.VornaServiceBase, IAsyncDisposable
    {
        /// <summary>
        /// Calls arrive on server threads and may overlap while the test reads, hence the
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<(string Field, byte[] Value)> _writes = new();
        private GrpcServerHost? _host;

        /// <summary>
        /// Set by the test and read by server threads; volatile lets a running peer be switched
        /// between failing and serving.
        /// </summary>
        public volatile bool Fail;

        public int Port => _host!.Port;

        public string? LookedUpPath { get; private set; }

        public string? LookedUpType { get; private set; }

        public (string Field, byte[] Value)[] Writes => [.. _writes];

        /// <summary>
        /// The scene exists before its host because the host maps it; Port can be read only after
        /// the host is stored.
        /// </summary>
        public static async Task<PeerScene> StartAsync(bool fail)
        {
            var scene = new PeerScene { Fail = fail };
            scene._host = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(scene));
            return scene;
        }

        /// <summary>
        /// Returns true once at least this many writes have arrived since the start, not since the
        /// last call, and false when the deadline passes.
        /// </summary>
        public async Task<bool> WaitForAsync(int count)
        {
            var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
            while (_writes.Count < count && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }

            return _writes.Count >= count;
        }

        public override Task<ObjectIdMessage> FindGameObject(NameRequest request, ServerCallContext context)
        {
            if (Fail)
            {
                throw new RpcException(new Status(StatusCode.NotFound, "no such object"));
            }

            LookedUpPath = request.Name;
            // The object's id 7 differs from the component's id 8, so a write addressed to the
            // wrong one is not recorded.
            return Task.FromResult(new ObjectIdMessage { Id = 7 });
        }

        public override Task<ObjectIdMessage> GetComponent(ComponentRequest request, ServerCallContext context)
        {
            LookedUpType = request.ComponentType;
            return Task.FromResult(new ObjectIdMessage { Id = 8 });
        }

        public override Task<Empty> SetComponentField(ComponentFieldMessage request, ServerCallContext context)
        {
            if (request.ComponentId == 8)
            {
                _writes.Enqueue((request.FieldName, request.Value.ToByteArray()));
            }

            return Task.FromResult(new Empty());
        }

        public async ValueTask DisposeAsync()
        {
            if (_host is not null)
            {
                await _host.StopAsync();
            }
        }
    }
}
