/*
 * Checks that XRHeadsetTracker follows a peer's main camera over gRPC and places a marker at the
 * camera's pose relative to the peer's anchor. SyncTrackers keeps a Tracker per listed device; its
 * Reading task asks for the anchor ids, the anchor object and the main camera, then reads a
 * transform stream for both objects. The poses reach the scene through ObjectTransformConsumer as
 * engine frames run. The peers are real loopback servers, some of which hang, fail or end early.
 * Tests wait through TestDispatcher.PumpUntil, whose recorded log lines tell how a reading ended.
 */
using System.Net;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Clients;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Kelvo.Vorna.SDK.Tracker;
using Quaternion = Kelvo.Engine.Quaternion;
using Vector3 = Kelvo.Engine.Vector3;
using Kelvo.Hosting;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class XRHeadsetTrackerTests : EngineFixture
{
    [Fact]
    public async Task FollowsPeerCamera_InPeerAnchorFrame()
    {
        var dispatcher = new TestDispatcher();

        // The peer's scene: an anchor turned and moved, and its main camera 1 m in front of that anchor.
        var anchor = new SceneObject("anchor-a");
        // With the anchor at (5, 0, 2) and turned 90 degrees about y, the camera stands at (6, 0,
        // 2) in the world but at (0, 0, 1) seen from the anchor.
        anchor.transform.position = new Vector3(5, 0, 2);
        anchor.transform.rotation = Quaternion.Euler(0, 90, 0);
        var camera = new SceneObject("Head", typeof(Camera)) { tag = "MainCamera" };
        camera.transform.position = anchor.transform.TransformPoint(new Vector3(0, 0, 1));
        var service = new SceneObject("Services").AddComponent<VornaService>();
        service.AnchorService = new SceneObject("Anchors").AddComponent<PeerAnchors>();
        PeerAnchors.Anchor = anchor;

        await using var peer = await PeerHost.StartAsync(new VornaServiceAdapter(service));
        var template = new SceneObject(XRHeadsetTracker.HeadsetType);
        var consumer = new SceneObject("Objects").AddComponent<ObjectTransformConsumer>();
        consumer.Prefabs.Add(template);
        var tracker = new SceneObject("Headsets").AddComponent<XRHeadsetTracker>();
        var device = new Device(false, new ComponentDescriptor { Id = "quest-1", Name = "HeadsetA", Ip = "127.0.0.1", Port = peer.Port, Platform = PlatformType.OculusQuest });

        tracker.SyncTrackers([device]);
        // Listing the same device again must keep its tracker and not start a second one.
        tracker.SyncTrackers([device]);
        Assert.Single(tracker.Trackers);

        // Each round runs a frame, so that a pose that has come in can reach the consumer, and
        // then looks for the anchor-relative position.
        Assert.True(dispatcher.PumpUntil(() =>
        {
            Engine.Frame();
            return consumer.ObjectInfoById.TryGetValue("quest-1", out var info) && (info.Transform.position - Vector3.forward).magnitude < 1e-3f;
        }));
        Assert.Equal("XR: quest-1", consumer.ObjectInfoById["quest-1"].Object.name);

        // Taken before the empty list removes the tracker from Trackers, as its end could not be
        // awaited afterwards.
        var reading = tracker.Trackers[device].Reading;
        tracker.SyncTrackers([]);
        Assert.Empty(tracker.Trackers);
        Assert.True(dispatcher.PumpUntil(() => reading.IsCompleted));
        Assert.True(dispatcher.PumpUntil(() => dispatcher.Recorded.Lines.Any(l => l.Text == "Tracker for HeadsetA stopped.")));
    }

    // A device without anchors (as the device's own record is before its first anchor is made) fails at its first
    // look-up; its marker still stands, at the identity, for as long as the device is listed.
    [Fact]
    public async Task FollowingThatFailed_PostsTheIdentity_WhileListed()
    {
        var dispatcher = new TestDispatcher();
        var service = new SceneObject("Services").AddComponent<VornaService>();
        service.AnchorService = new SceneObject("Anchors").AddComponent<PeerAnchors>();
        // The empty list makes the peer answer with no anchor ids, where leaving the argument out
        // would give it one.
        await using var peer = await PeerHost.StartAsync(new VornaServiceAdapter(service), new AnchorIds([]));
        var consumer = new SceneObject("Objects").AddComponent<ObjectTransformConsumer>();
        consumer.Prefabs.Add(new SceneObject(XRHeadsetTracker.HeadsetType));
        var tracker = new SceneObject("Headsets").AddComponent<XRHeadsetTracker>();
        var device = new Device(true, new ComponentDescriptor { Id = "quest-4", Name = "HeadsetD", Ip = "127.0.0.1", Port = peer.Port, Platform = PlatformType.OculusQuest });

        tracker.SyncTrackers([device]);
        Engine.Frame();
        // One frame is enough for the marker to exist; it does not depend on a successful look-up.
        Assert.Equal("XR: quest-4", consumer.ObjectInfoById["quest-4"].Object.name);
        Assert.True(dispatcher.PumpUntil(() => tracker.Trackers[device].Reading.IsCompleted));
        // These frames run after the reading has failed, so the marker stays only if it is still
        // posted without new poses.
        Engine.Frames(300);

        Assert.Contains(dispatcher.Recorded.Lines, l => l.Text.StartsWith("Error: The device has no anchors.", StringComparison.Ordinal));
        var info = consumer.ObjectInfoById["quest-4"];
        Assert.True(info.Object.activeSelf);
        Assert.True(info.Transform.position.magnitude < 1e-5f, "the marker stands at " + info.Transform.position);

        // Once the device is no longer listed nothing renews the marker, and the consumer drops
        // its record within these 120 frames.
        tracker.SyncTrackers([]);
        Engine.Frames(120);
        Assert.Empty(consumer.ObjectInfoById);
    }

    // The peer sends one pair of matrices and ends both streams, cleanly or with a failure (as when it goes away):
    // the marker stands where that pair put it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StreamsThatEnded_MarkerStandsAtTheLastPose(bool failing)
    {
        var dispatcher = new TestDispatcher();
        var scene = new OnePoseScene(new Vector3(1f, 2f, 3f), failing);
        // Hosted directly and not through PeerHost, which takes a VornaServiceAdapter, while this
        // peer answers from a scripted scene.
        await using var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(scene).Map(new AnchorIds()));
        var consumer = new SceneObject("Objects").AddComponent<ObjectTransformConsumer>();
        consumer.Prefabs.Add(new SceneObject(XRHeadsetTracker.HeadsetType));
        var tracker = new SceneObject("Headsets").AddComponent<XRHeadsetTracker>();
        var device = new Device(false, new ComponentDescriptor { Id = "quest-5", Name = "HeadsetE", Ip = "127.0.0.1", Port = host.Port, Platform = PlatformType.OculusQuest });

        tracker.SyncTrackers([device]);
        Assert.True(dispatcher.PumpUntil(() => tracker.Trackers[device].Reading.IsCompleted), "The reading did not end with its streams");
        Assert.True(dispatcher.PumpUntil(() => dispatcher.Recorded.Lines.Any(l => l.Text == "Tracker for HeadsetE stopped.")));

        // Five seconds of frames: well past the consumer's hide and destroy times.
        Engine.Frames(300);

        var info = consumer.ObjectInfoById["quest-5"];
        Assert.True(info.Object.activeSelf, "the marker was hidden");
        // The anchor was sent as the identity, so the relative pose equals the camera's own
        // position, (1, 2, 3).
        Assert.True((info.Transform.position - new Vector3(1f, 2f, 3f)).magnitude < 1e-4f, "the marker stands at " + info.Transform.position);
        // The reading has ended, yet the tracker stays, as it goes by the device list and not by
        // its streams.
        Assert.Single(tracker.Trackers);
    }

    // The peer accepts each call and never answers: only the tracker's own deadline or cancellation can end it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task HangingPeer_StopOrLookupDeadline_EndsTheReading(bool stop)
    {
        var dispatcher = new TestDispatcher();
        var hanging = new HangingAnchors();
        await using var host = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(hanging));
        var device = new Device(false, new ComponentDescriptor { Id = "quest-2", Name = "HeadsetB", Ip = "127.0.0.1", Port = host.Port, Platform = PlatformType.OculusQuest });

        // Made without the XRHeadsetTracker component. A look-up deadline of 10 minutes leaves
        // Stop as the one thing that can end the call in time; 300 ms lets the deadline do it.
        var tracker = new XRHeadsetTracker.Tracker(device, stop ? TimeSpan.FromMinutes(10) : TimeSpan.FromMilliseconds(300));
        // Makes sure the call has reached the peer, so that Stop has to cancel a call under way
        // and not one yet to begin.
        Assert.True(await hanging.Called.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        if (stop)
        {
            tracker.Stop();
        }

        Assert.True(dispatcher.PumpUntil(() => tracker.Reading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(dispatcher.PumpUntil(() => dispatcher.Recorded.Lines.Any(l => l.Text == "Tracker for HeadsetB stopped.")));
        if (stop)
        {
            // Its own stop is an ending, not a failure: the line above says all there is.
            Assert.DoesNotContain(dispatcher.Recorded.Lines, l => l.Text.StartsWith("Error: ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(dispatcher.Recorded.Lines, l => l.Text.StartsWith("Error: Status(StatusCode=\"DeadlineExceeded\"", StringComparison.Ordinal));
        }
    }

    // The first look-up answers; the second or the third never does, and its own deadline ends the reading.
    [Theory]
    [InlineData(nameof(HangingScene.FindAnchorGameObject))]
    [InlineData(nameof(HangingScene.GetMainCamera))]
    public async Task PeerHangingOnALaterLookup_ItsDeadlineEndsTheReading(string hangingCall)
    {
        var dispatcher = new TestDispatcher();
        var scene = new HangingScene(hangingCall);
        await using var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(scene).Map(new AnchorIds()));
        var device = new Device(false, new ComponentDescriptor { Id = "quest-3", Name = "HeadsetC", Ip = "127.0.0.1", Port = host.Port, Platform = PlatformType.OculusQuest });

        // The deadline is what ends the hung call; the calls before it must each answer within it, so it is one a
        // loaded machine meets on loopback.
        var tracker = new XRHeadsetTracker.Tracker(device, TimeSpan.FromSeconds(3));
        // Also waits on the reading itself, so one that fails early ends this wait at once; the
        // next assertion then reports the recorded lines.
        await Bounded.WaitAsync(Task.WhenAny(scene.Hanging.Task, tracker.Reading), TimeSpan.FromSeconds(60), "The peer's " + hangingCall + " to be called");
        Assert.True(scene.Hanging.Task.IsCompleted, "The reading ended before it reached " + hangingCall + ": " + string.Join(" | ", dispatcher.Recorded.Lines.Select(l => l.Text)));

        Assert.True(dispatcher.PumpUntil(() => tracker.Reading.IsCompleted, TimeSpan.FromSeconds(60)), "The reading did not end by its deadline within 60 s");
        Assert.Contains(dispatcher.Recorded.Lines, l => l.Text.StartsWith("Error: Status(StatusCode=\"DeadlineExceeded\"", StringComparison.Ordinal));
        // The reading is already over here, so Stop also has to cope with a tracker that has
        // nothing left to cancel.
        tracker.Stop();
    }

    /// <summary>
    /// The name comes from the peer and may hold path parts: of "../../etc/HeadsetA" just the last
    /// part may enter the file name, inside FilePath.
    /// </summary>
    [Fact]
    public void ExportFile_KeepsPeerNameInsideFolder()
    {
        var tracker = new SceneObject("Headsets").AddComponent<XRHeadsetTracker>();
        tracker.FilePath = Path.GetTempPath();

        var file = tracker.ExportFile("../../etc/HeadsetA");

        // GetDirectoryName drops the closing separator that the temp path carries, so it is put
        // back before comparing.
        Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetDirectoryName(Path.GetFullPath(file)) + Path.DirectorySeparatorChar);
        Assert.StartsWith("HeadsetA_", Path.GetFileName(file), StringComparison.Ordinal);
    }

    private sealed class PeerAnchors : Behaviour, IAnchorService
    {
        /// <summary>
        /// Static, so the test can set the anchor without holding the component; the value is
        /// shared by all instances and outlives a test.
        /// </summary>
        public static SceneObject? Anchor;

        public SceneObject? GetAnchorById(string anchorId) => anchorId == "anchor-a" ? Anchor : null;

        public string? GetAnchorId(SceneObject? gameObject) => gameObject == Anchor ? "anchor-a" : null;

        public SceneObject? RemoveAnchor(string anchorId) => null;
    }

    /// <summary>
    /// No argument gives the single id "anchor-a", while an empty array gives a reply without ids;
    /// the two must not be confused.
    /// </summary>
    private sealed class AnchorIds(string[]? ids = null) : Kelvo.GRPC.DGS.AnchorService.AnchorServiceBase
    {
        public override Task<AnchorIdsReply> GetAnchorIds(Empty request, ServerCallContext context) =>
            Task.FromResult(new AnchorIdsReply { AnchorIds = { ids ?? ["anchor-a"] } });
    }

    /// <summary>
    /// Answers the scene look-ups except the one named by hangingCall, which never gets a reply.
    /// </summary>
    private sealed class HangingScene(string hangingCall) : Kelvo.GRPC.DGS.VornaService.VornaServiceBase
    {
        /// <summary>
        /// Run asynchronously, so that completing it does not run the waiting test's code on the
        /// thread of the gRPC call.
        /// </summary>
        public TaskCompletionSource<bool> Hanging { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Task<ObjectIdMessage> FindAnchorGameObject(AnchorRequest request, ServerCallContext context) =>
            AnswerOrHang(nameof(FindAnchorGameObject), 1, context);

        public override Task<ObjectIdMessage> GetMainCamera(Empty request, ServerCallContext context) =>
            AnswerOrHang(nameof(GetMainCamera), 2, context);

        private async Task<ObjectIdMessage> AnswerOrHang(string call, int id, ServerCallContext context)
        {
            if (call == hangingCall)
            {
                // Signalled before the endless wait, as nothing after that wait is reached.
                Hanging.TrySetResult(true);
                // Ends when the caller cancels or its deadline passes; the delay then throws, so
                // no id is returned.
                await Task.Delay(Timeout.Infinite, context.CancellationToken);
            }

            return new ObjectIdMessage { Id = id };
        }
    }

    // Answers the look-ups, then sends one matrix on each stream and ends it: the anchor at the origin, the camera at
    // the given position.
    private sealed class OnePoseScene(Vector3 camera, bool failing) : Kelvo.GRPC.DGS.VornaService.VornaServiceBase
    {
        public override Task<ObjectIdMessage> FindAnchorGameObject(AnchorRequest request, ServerCallContext context) =>
            Task.FromResult(new ObjectIdMessage { Id = 1 });

        public override Task<ObjectIdMessage> GetMainCamera(Empty request, ServerCallContext context) =>
            Task.FromResult(new ObjectIdMessage { Id = 2 });

        public override async Task StreamTransform(GetTransformRequest request, IServerStreamWriter<TransformMessage> responseStream, ServerCallContext context)
        {
            // Id 2 is what GetMainCamera handed out, so that stream carries the camera's pose; the
            // anchor's stream, with id 1, carries the identity.
            var matrix = request.GameObjectId == 2 ? Matrix4x4.TRS(camera, Quaternion.identity, Vector3.one) : Matrix4x4.identity;
            await responseStream.WriteAsync(new TransformMessage { Value = matrix.ToArray().ConvertToByteString() });
            if (failing)
            {
                // Thrown after the write, so the stream ends with a failure status; without it,
                // returning from the method ends the stream normally.
                throw new RpcException(new Status(StatusCode.Unavailable, "The peer went away."));
            }
        }
    }

    /// <summary>
    /// Hangs on the first look-up of a reading, before any scene call is made.
    /// </summary>
    private sealed class HangingAnchors : Kelvo.GRPC.DGS.AnchorService.AnchorServiceBase
    {
        public TaskCompletionSource<bool> Called { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task<AnchorIdsReply> GetAnchorIds(Empty request, ServerCallContext context)
        {
            Called.TrySetResult(true);
            await Task.Delay(Timeout.Infinite, context.CancellationToken);
            // Needed for the compiler: the endless delay can end only by throwing on cancellation.
            return new AnchorIdsReply();
        }
    }

    /// <summary>
    /// Serves a VornaServiceAdapter together with an anchor id service on one port, and stops the
    /// server when disposed.
    /// </summary>
    private sealed class PeerHost : IAsyncDisposable
    {
        private readonly GrpcServerHost _host;

        private PeerHost(GrpcServerHost host)
        {
            _host = host;
            Port = host.Port;
        }

        public int Port { get; }

        /// <summary>
        /// The server is started before the PeerHost is made, so an instance always has a running
        /// host and a known port.
        /// </summary>
        public static async Task<PeerHost> StartAsync(VornaServiceAdapter adapter, AnchorIds? anchors = null)
        {
            var host = await GrpcServerHost.StartAsync(
                new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) },
                map => map.Map(adapter).Map(anchors ?? new AnchorIds()));
            return new PeerHost(host);
        }

        public async ValueTask DisposeAsync()
        {
            await _host.StopAsync();
        }
    }
}
