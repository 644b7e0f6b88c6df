/*
 * Tests how detection replies become markers and items in the scene. Most tests call
 * OnObjectDetected directly with replies built by the helpers at the bottom, then look up the
 * resulting instances by id. What an instance does depends on earlier replies and on frames run
 * since, so the order and number of both matter in smoothing, pruning, duplicate removal and
 * filtering. A second class runs the whole path, from a vision server through the service
 * manager's client into the scene.
 */
using System.Net;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Host;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Kelvo.Vorna.SDK.Tracker;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Tracking;

public class ObjectDetectionConsumerTests : EngineFixture
{
    private readonly ObjectDetectionConsumer _consumer;

    public ObjectDetectionConsumerTests()
    {
        _consumer = new SceneObject("Tracking").AddComponent<ObjectDetectionConsumer>();
        // Runs one frame so the new component has gone through its startup before a test sends it
        // a reply.
        Engine.Frame();
    }

    [Fact]
    public void Markers_ScaleColourAndSkeletonLook()
    {
        // Three looks in one reply: a plain colour, a type that gives no colour and so ends up
        // fully transparent, and a skeleton marker, whose id sets it apart. The skeleton marker
        // ignores its radius of 0.3 and its type, taking a fixed scale of 0.05 and the configured
        // colour, with its mesh hidden.
        _consumer.OnObjectDetected(Reply(Marker("m1", "red", 0.02f, 1, 0, 0), Marker("m2", "unknown:nocolour", 0.5f, 0, 0, 0), Marker("Skeleton_3_RWrist", "white", 0.3f, 0, 1, 0)));

        var m1 = Instance("m1");
        Assert.Equal(0.02f, m1.transform.localScale.x, 5);
        Assert.Equal(Color.red, m1.GetComponent<MeshRenderer>()!.material!.color);
        Assert.Equal(new Color(0, 0, 0, 0), Instance("m2").Color);
        var skeleton = Instance("Skeleton_3_RWrist");
        Assert.True(skeleton.IsSkeletonMarker);
        Assert.Equal(0.05f, skeleton.transform.localScale.x, 5);
        Assert.Equal(_consumer.SkeletonMarkerColor, skeleton.Color);
        Assert.False(skeleton.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(new Vector3(1, 0, 0), m1.Position);
    }

    [Fact]
    public void CaptureTimeZero_IsStampedBeforeListenersSeeIt()
    {
        // Moves the engine clock on from zero first, so that a stamped time can be told from the
        // zero that was sent.
        Engine.Frames(3);
        double seen = -1;
        _consumer.OnObjectDetectionReceived += (_, r) => seen = r.CaptureTime;

        var reply = Reply();
        reply.CaptureTime = 0;

        _consumer.OnObjectDetected(reply);

        Assert.Equal((double)Time.time, seen, 6);
    }

    /// <summary>
    /// A small move covers 80 percent of the distance, 0.02 * 0.8 = 0.016, while a move of 0.05 is
    /// taken whole.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.016f)]
    [InlineData(0.05f, 0.05f)]
    public void Items_SmallJumpIsSmoothed_LargeJumpLands(float jump, float expected)
    {
        _consumer.OnObjectDetected(Reply(items: [Item("i1", "Box", 0, 0)]));
        _consumer.OnObjectDetected(Reply(items: [Item("i1", "Box", jump, 0)]));

        Assert.Equal(expected, Object("i1").Position.x, 5);
        Assert.Contains(Log.Lines, l => l.Message == "Failed in OnObjectDetected. Could not find prefab named: Box defaulting to a cube");
    }

    /// <summary>
    /// Rotation follows the same pattern as position: 10 degrees turns by 8, and 15 degrees is
    /// applied in full.
    /// </summary>
    [Theory]
    [InlineData(10f, 8f)]
    [InlineData(15f, 15f)]
    public void Items_RotationSmoothedBelowThreshold(float degrees, float expected)
    {
        _consumer.OnObjectDetected(Reply(items: [Item("i1", "Box", 0, 0)]));
        // The first reply places the item without smoothing; only this second one, with the same
        // id, has an earlier pose to blend from.
        _consumer.OnObjectDetected(Reply(items: [Item("i1", "Box", 0, degrees)]));

        Assert.Equal(expected, Quaternion.Angle(Quaternion.identity, Object("i1").transform.localRotation), 1);
    }

    [Fact]
    public void Prune_HidesThenDestroys_SameIdComesBackNew()
    {
        _consumer.OnObjectDetected(Reply(Marker("m1", "red", 0.1f, 0, 0, 0)));
        var first = Instance("m1");

        // With no new reply the marker is first hidden but still tracked, so it could be counted
        // here; it takes many more frames until it is dropped.
        Engine.Frames(2);
        Assert.False(first.sceneObject.activeSelf);
        Assert.Single(_consumer.TrackedMarkers);

        Engine.Frames(60);
        Assert.Empty(_consumer.TrackedMarkers);
        _consumer.OnObjectDetected(Reply(Marker("m1", "red", 0.1f, 0, 0, 0)));
        // The id alone does not bring the old instance back: once destroyed, the same id gets a
        // new object.
        Assert.NotSame(first, Instance("m1"));
    }

    [Fact]
    public void Nms_RemovesNewMarkerNearEstablishedOne()
    {
        _consumer.EnableNMSWorkAround = true;
        _consumer.OnObjectDetected(Reply(Marker("old", "red", 0.1f, 0, 0, 0)));
        // The second reply makes this marker an established one before the newcomers appear, which
        // decides who is removed.
        _consumer.OnObjectDetected(Reply(Marker("old", "red", 0.1f, 0, 0, 0)));

        // Of the two newcomers, the one 0.005 away is removed as a duplicate, while the one at
        // 0.01 is far enough to stay.
        _consumer.OnObjectDetected(Reply(Marker("old", "red", 0.1f, 0, 0, 0), Marker("near", "red", 0.1f, 0.005f, 0, 0), Marker("far", "red", 0.1f, 0.01f, 0, 0)));

        Assert.Equal(["far", "old"], _consumer.TrackedMarkers.Select(m => m.Id).Order());
    }

    [Fact]
    public void MarkerItems_ShownInPlaceOfSphere_WhenRowEnabled()
    {
        var template = new SceneObject("wand");
        _consumer.MarkerItems.Add(new MarkerItem { MarkerType = "red", Prefab = template });
        // The type is sent as "Red" against a row for "red", so matching has to ignore case.
        _consumer.OnObjectDetected(Reply(Marker("m1", "Red", 0.1f, 0, 0, 0)));
        var m1 = Instance("m1");
        Assert.True(m1.MarkerItem!.activeSelf);
        Assert.False(m1.GetComponent<MeshRenderer>()!.enabled);

        // The switch takes effect with the next reply, which hides the item and shows the sphere
        // again on the same instance.
        _consumer.ShowMarkerItems = false;
        _consumer.OnObjectDetected(Reply(Marker("m1", "Red", 0.1f, 0, 0, 0)));
        Assert.False(m1.MarkerItem.activeSelf);
        Assert.True(m1.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Filtering_FirstReplyUnfiltered_LaterPredictedAhead()
    {
        _consumer.EnabledMarkerFiltering = true;
        var reply = Reply(Marker("m1", "red", 0.1f, 1, 0, 0));
        reply.CaptureTime = 100;
        _consumer.OnObjectDetected(reply);
        Assert.Equal(1f, Instance("m1").Position.x);

        for (var i = 1; i <= 20; i++)
        {
            var next = Reply(Marker("m1", "red", 0.1f, 1 + (0.1f * i), 0, 0));
            // Steps of 0.1 units every 0.1 seconds give 1 unit per second; the last reply puts the
            // marker at 1 + 0.1 * 20 = 3.0.
            next.CaptureTime = 100 + (0.1 * i);
            _consumer.OnObjectDetected(next);
        }

        // Moving at 1 unit/s, the filter places the marker a little ahead of the last measurement.
        Assert.InRange(Instance("m1").Position.x, 3.0f, 3.03f);
    }

    [Fact]
    public void BadMarker_IsSkipped_RestOfReplyHandled()
    {
        // Has no Position at all, while the next one has a position whose x is NaN; both are
        // refused without stopping the rest of the reply.
        var bad = new TrackedMarker { Id = "bad", Type = "red" };
        var nan = Marker("nan", "red", 0.1f, float.NaN, 0, 0);

        _consumer.OnObjectDetected(Reply(bad, nan, Marker("good", "red", 0.1f, 0, 0, 0)));

        Assert.Equal(["good"], _consumer.TrackedMarkers.Select(m => m.Id));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("bad has no finite position", StringComparison.Ordinal));

        // The same source keeps sending them: still one line.
        for (var i = 0; i < 30; i++)
        {
            _consumer.OnObjectDetected(Reply(bad, nan, Marker("good", "red", 0.1f, 0, 0, 0)));
        }

        // Thirty-one replies with two bad markers each still leave one warning in total, not one
        // per marker.
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("has no finite position", StringComparison.Ordinal));
    }

    [Fact]
    public void AddTrackedObject_WithoutHost_LogsError()
    {
        // The error path needs the absence of a published host, so a host left over from another
        // test would make this one meaningless.
        Assert.Null(ServiceManager.Server);
        _consumer.AddTrackedObject("wand", []);

        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed in ObjectDetectionConsumer.AddTrackedObject. Object Detection Client is null.");
    }

    /// <summary>
    /// Single makes the lookup an assertion too: it throws if the id is missing or tracked twice.
    /// </summary>
    private ObjectDetectionConsumer.TrackedInstance Instance(string id) => _consumer.TrackedMarkers.Single(m => m.Id == id);

    private ObjectDetectionConsumer.TrackedInstance Object(string id) => _consumer.TrackedObjects.Single(m => m.Id == id);

    internal static TrackedMarker Marker(string id, string type, float radius, float x, float y, float z) =>
        new() { Id = id, Type = type, Radius = radius, Position = new CoreVector3 { X = x, Y = y, Z = z } };

    private static TrackedObject Item(string id, string name, float x, float yawDegrees)
    {
        var q = Quaternion.Euler(0, yawDegrees, 0);
        return new TrackedObject
        {
            Id = id,
            Name = name,
            Position = new CoreVector3 { X = x },
            Rotation = new CoreQuaternion { X = q.x, Y = q.y, Z = q.z, W = q.w },
        };
    }

    /// <summary>
    /// Lets tests list markers directly. Passing two arrays selects the overload below, so this
    /// does not call itself.
    /// </summary>
    private static ObjectDetectionReply Reply(params TrackedMarker[] markers) => Reply(markers, []);

    private static ObjectDetectionReply Reply(TrackedMarker[]? markers = null, TrackedObject[]? items = null)
    {
        // Any non-zero capture time keeps the consumer from stamping its own; tests that care
        // about time overwrite it.
        var reply = new ObjectDetectionReply { CaptureTime = 1 };
        reply.Markers.AddRange(markers ?? []);
        reply.Items.AddRange(items ?? []);
        return reply;
    }
}

/// <summary>
/// Needs a real vision server and a running service host, so frames must be stepped while replies
/// arrive from the network.
/// </summary>
public class ObjectDetectionConsumerStreamTests(VisionServerFixture vision) : EngineFixture, IClassFixture<VisionServerFixture>
{
    [Fact]
    public async Task VisionServerStream_BecomesTrackedObjectsInScene()
    {
        ServiceManager.RecreateDispatcherHost();
        var consumer = new SceneObject("Tracking").AddComponent<ObjectDetectionConsumer>();
        var manager = new SceneObject("Services", typeof(VornaService)).AddComponent<ServiceManager>();
        manager.ServiceAddress = IPAddress.Loopback;
        manager.DiscoveryTargetAddresses = LoopbackZud.Targets;
        manager.DiscoveryPort = LoopbackZud.SilentUdpPort();
        try
        {
            // The manager publishes its Server while frames run, and the next line depends on it
            // being there.
            Engine.Frames(2);
            ServiceManager.Server!.ObjectDetectionClient.Connect(vision.Address, vision.Port);

            Assert.True(SpinWait.SpinUntil(
                () =>
                {
                    Engine.Frame(0.001);
                    // Markers and items must be present at the same moment, since the assertions
                    // read them without running another frame.
                    return consumer.TrackedObjects.Length > 0 && consumer.TrackedMarkers.Length > 0;
                },
                TestDispatcher.Timeout));

            var item = consumer.TrackedObjects[0];
            Assert.Equal(ObjectDetectionConsumer.ItemsName, item.transform.parent!.name);
            Assert.NotEmpty(consumer.CameraIds);
        }
        finally
        {
            // Later tests expect no published host: wait until this one is gone.
            EngineObject.DestroyImmediate(manager.sceneObject);
            // Destroying the object only begins the shutdown, so the test waits for its completion
            // before handing over.
            await manager.ShutdownCompletion.WaitAsync(TestDispatcher.Timeout);
        }
    }
}
