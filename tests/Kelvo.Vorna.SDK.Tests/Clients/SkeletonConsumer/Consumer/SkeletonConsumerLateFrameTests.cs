/*
 * Drives a SkeletonConsumer frame by frame and checks what each frame leaves behind: the active
 * person, log lines, gizmo draws and reports sent to a server. A test usually builds a consumer
 * from a template avatar, feeds it skeletons, calls Engine.Frame and then reads the result, so
 * feeding has to come before the frame that should use it. The first test class needs no running
 * services; where the platform matters, it adds a manager on an inactive object. The second class
 * starts the services, connects to a vision server from the class fixture and pumps frames until
 * the expected reports arrive.
 */
using System.Net;
using PlatformType = Kelvo.Core.PlatformType;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Host;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Consumer;

public class SkeletonConsumerLateFrameTests : EngineFixture
{
    private readonly TestDispatcher _dispatcher = new();

    [Fact]
    public void ActivePerson_NearestHeadWithinThreshold_OnHeadsetsOnly()
    {
        var manager = IdleManager(PlatformType.OculusQuest);
        var camera = MainCamera();
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.Feed(ConsumerScene.Skeleton("a"), 5);
        consumer.Feed(ConsumerScene.Skeleton("b", offset: new Vector3(0.45f, 0, 0)), 5);
        var changes = 0;
        consumer.OnActivePersonChanged += (_, _) => changes++;
        var a = consumer.Person("a");
        var b = consumer.Person("b");
        // The camera is placed relative to a's head below, so a head still moving towards its
        // solved pose would shift the distances under test.
        Settle(consumer, a);

        KeepFed(consumer);
        // The camera is 0.2 from a's head towards b. With the people 0.45 apart, b's head is about
        // 0.25 away, so a has to win as the nearer one.
        camera.transform.position = a.HeadJoint.position + new Vector3(0.2f, 0, 0);
        Engine.Frame();
        Assert.True(Vector3.Distance(b.HeadJoint.position, camera.transform.position) > 0.2f);
        Assert.Same(a, consumer.ActivePerson);
        Assert.Same(a.Model, consumer.ActiveSkeleton);
        Assert.True(a.IsActivePerson());
        Assert.Equal(1, _dispatcher.Recorded.Count("Info", "SkeletonConsumer.ActivePerson(): Active Person changed from null to a"));

        // At 0.31 from a's head the person is out of reach, and b is farther still, so the active
        // person falls back to null instead of to the next nearest.
        camera.transform.position = a.HeadJoint.position + new Vector3(0, 0.31f, 0);
        KeepFed(consumer);
        Engine.Frame();
        Assert.Null(consumer.ActivePerson);
        Assert.Null(consumer.ActiveSkeleton);

        // The camera moves closer again, but the platform is now Pc, so nobody is chosen. Null
        // staying null raises no event, which leaves two changes: null to a, and a to null.
        camera.transform.position = a.HeadJoint.position + new Vector3(0, 0.29f, 0);
        manager.Platform = PlatformType.Pc;
        KeepFed(consumer);
        Engine.Frame();
        Assert.Null(consumer.ActivePerson);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void ActivePerson_NoMainCamera_WarnsAndKeepsTheChoice()
    {
        IdleManager(PlatformType.OculusQuest);
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        Engine.Frame();

        Assert.True(Log.Contains(LogLevel.Warning, "Failed in SkeletonConsumer.UpdateActivePerson(). Main camera is null."));
    }

    /// <summary>
    /// No camera exists during the loop, so two kinds of fault recur on each frame: the missing
    /// camera and the refused hands. The log must not grow with the number of frames.
    /// </summary>
    [Fact]
    public void LastingFaults_EveryFrame_WriteOneLineEachAndTheCountWhenTheyEnd()
    {
        IdleManager(PlatformType.OculusQuest);
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        // The loop feeds one skeleton per frame, so the person should not have to wait for several
        // updates before it exists.
        consumer.MinSkeletonUpdateBeforeBirth = 1;

        // A source whose hands are 5 joints each: every frame's finger solve refuses both hands.
        var reply = TestSkeletons.Reply("a");
        // Three floats make one joint, so 15 floats give the 5 joints named in the expected
        // message, against the 23 the solver needs.
        reply.LeftHandPositions = TestSkeletons.Pack(new float[15]);
        reply.RightHandPositions = TestSkeletons.Pack(new float[15]);
        for (var i = 0; i < 100; i++)
        {
            consumer.Feed(new Skeleton(reply));
            Engine.Frame();
        }

        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Failed in SkeletonConsumer.UpdateActivePerson(). Main camera is null.");
        // Two lines are expected because the left and the right hand are each refused, and each
        // keeps its own fault.
        Assert.Equal(2, Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "Failed in HandIKSolver.Solve. Error: a hand needs 23 joint positions, got 5."));

        // The camera is back: the fault's end is written once, with its count.
        MainCamera();
        // The first frame with a camera ends the fault. The second shows that the closing line is
        // not written again, since Assert.Single fails on a repeat.
        Engine.Frame();
        Engine.Frame();
        var ended = Assert.Single(Log.Lines, l => l.Message.StartsWith("Failed in SkeletonConsumer.UpdateActivePerson(). Main camera is null. (ended after ", StringComparison.Ordinal));
        Assert.Contains("after 101 times", ended.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Headset_TurnsOnHandsReportOneFrameAfterStart()
    {
        IdleManager(PlatformType.OculusQuest);
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        // Start alone leaves the setting off; the switch happens in the first frame after it,
        // together with the warning and the info line.
        Assert.False(consumer.SendActivePersonHands);

        Engine.Frame();

        Assert.True(consumer.SendActivePersonHands);
        Assert.True(Log.Contains(LogLevel.Warning, "SkeletonConsumer: SendActivePersonHands field is inactive in headset"));
        Assert.Contains("SkeletonConsumer: enabling SendActivePersonHands", Log.Infos());
    }

    [Fact]
    public void PersonWithoutSkeleton_ErrorEachFrame()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.Feed(ConsumerScene.Skeleton("a"), 5);
        // The person was created normally by the feed. Taking its skeleton away afterwards is what
        // brings the next frame to the error branch.
        consumer.Person("a").LastSkeleton = null;

        Engine.Frame(0.001);

        Assert.True(Log.Contains(LogLevel.Error, "Failed in ApplyHeadRotationWristPositionAndFingerRotations. Person: a does not have a skeleton"));
    }

    [Fact]
    public void ControllerReport_WithoutActivePerson_MinusOneAndEmpty()
    {
        // This consumer is created but not started and has no people. The report is still an
        // object, with "-1" as its id and empty matrices, so callers get no null.
        var info = ConsumerScene.Create().GetControllerInfo();

        Assert.Equal("-1", info.SkeletonId);
        Assert.True(info.LeftController.LocalToWorldLH.IsEmpty && info.RightController.LocalToAnchorLH.IsEmpty);
    }

    [Fact]
    public void SkeletonGizmos_OneInstancePerSegment_FourIndexEntryJoinsMidpoints()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.ShowSkeletonGizmo = true;
        consumer.SkeletonGizmoColor = Color.red;
        consumer.Feed(ConsumerScene.Skeleton("a"), 5);

        Engine.Frame(0.001);

        var draw = consumer.SkeletonGizmoDraw!;
        // One matrix is expected for each connection entry, so an entry's index is also its index
        // in the matrix list. The check of entry 2 below relies on that.
        Assert.Equal(Joints.GizmoLineConnections.Length, draw.Matrices.Count);
        Assert.Equal(Color.red, draw.Material.color);
        Assert.Equal(Vorna.SDK.SkeletonConsumer.UnlitInstancedShader, draw.Material.name);
        var p = consumer.GetVisualizationPositions(consumer.Person("a"));
        var entry2 = draw.Matrices[2];
        // The segment starts halfway between joints 17 and 18 and ends at joint 18. Its matrix
        // sits at the segment's centre, three quarters of the way from 17 to 18, and its z scale
        // is the segment's length, half the distance between the joints.
        var from = (p[18] + p[17]) / 2f;
        Assert.Equal((from + p[18]) / 2f, entry2.GetPosition());
        Assert.Equal(Vector3.Distance(from, p[18]), entry2.lossyScale.z, 4);

        var controllers = consumer.ControllersDraw!;
        Assert.Equal(67, controllers.Matrices.Count);
        // Switching the setting off must drop the whole draw at the next frame, leaving null and
        // not an empty list.
        consumer.ShowControllers = false;
        Engine.Frame(0.001);
        Assert.Null(consumer.ControllersDraw);
    }

    [Fact]
    public void Segments_ShortPoseSkipsOutOfRangeEntries()
    {
        var matrices = new List<Matrix4x4>();

        // A pose of 25 joints has indices 0 to 24, and entries pointing beyond them are skipped
        // without an exception. The positions are all zero, so the 28 remaining segments have no
        // length but still count.
        Vorna.SDK.SkeletonConsumer.AddSegments(matrices, new Vector3[25], Vector3.forward, 0.01f);

        Assert.Equal(28, matrices.Count);
    }

    // An inactive service manager: its platform counts, but it starts no services.
    private static ServiceManager IdleManager(PlatformType platform)
    {
        var holder = new SceneObject("Services");
        // The object is deactivated before the component is added, so the manager is never added
        // to an active object.
        holder.SetActive(false);
        var manager = holder.AddComponent<ServiceManager>();
        manager.Platform = platform;
        return manager;
    }

    private static Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The tag marks this camera as the main one; the object's name plays no part in that.
        camera.sceneObject.tag = "MainCamera";
        return camera;
    }

    // The solve converges over a few frames of the same skeleton; the head must stand still before the camera is placed by it.
    private void Settle(Vorna.SDK.SkeletonConsumer consumer, Person person)
    {
        for (var i = 0; i < 200; i++)
        {
            var before = person.HeadJoint.position;
            KeepFed(consumer);
            Engine.Frame();
            // Settled means that one frame moved the head by less than 0.0001. After 200 frames
            // without that, the test fails here and not later with a misleading distance.
            if (Vector3.Distance(before, person.HeadJoint.position) < 1e-4f)
            {
                return;
            }
        }

        Assert.Fail("The avatar's head does not settle.");
    }

    // Skeletons keep the people from being hidden between frames.
    private static void KeepFed(Vorna.SDK.SkeletonConsumer consumer)
    {
        // Ids and offset match the skeletons the test fed first, so this refreshes the same two
        // people in place and adds no others.
        consumer.Feed(ConsumerScene.Skeleton("a"));
        consumer.Feed(ConsumerScene.Skeleton("b", offset: new Vector3(0.45f, 0, 0)));
    }
}

public class SkeletonConsumerReportTests(VisionServerFixture vision) : EngineFixture, IClassFixture<VisionServerFixture>
{
    [Fact]
    public async Task Reports_ReachTheVisionServer_ControllersAlwaysHandsOnlyForTheWearer()
    {
        ServiceManager.RecreateDispatcherHost();
        var manager = new SceneObject("Services", typeof(VornaService)).AddComponent<ServiceManager>();
        manager.ServiceAddress = IPAddress.Loopback;
        manager.DiscoveryTargetAddresses = LoopbackZud.Targets;
        manager.DiscoveryPort = LoopbackZud.SilentUdpPort();
        // The addresses and the port are set before this frame, and ServiceManager.Server is read
        // only after it.
        Engine.Frame();
        var server = ServiceManager.Server!;
        ((SkeletonClient)server.SkeletonProvider).Connect(vision.Address, vision.Port);
        // Both waiting phases share this one token, so the time limit covers them together.
        using var timeout = new CancellationTokenSource(TestDispatcher.Timeout);
        try
        {
            // Made after the host started, so only the skeletons fed here reach it.
            var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
            consumer.SendActivePersonHands = true;
            // Nobody is active yet, so controller reports carry the id "-1". Hands are switched on
            // as well, but without a wearer none may arrive, which the count of 0 confirms.
            var anonymous = vision.Server.Reports.ControllerInfos.WaitForAsync(c => c.SkeletonId == "-1", timeout.Token);
            await PumpUntil(anonymous, timeout.Token);
            Assert.True((await anonymous).LeftController.LocalToWorldLH.IsEmpty);
            Assert.Equal(0, vision.Server.Reports.Hands.Count);

            // A wearer is chosen only on a headset with a main camera, so both are provided before
            // the second phase.
            manager.Platform = PlatformType.OculusQuest;
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.sceneObject.tag = "MainCamera";
            consumer.Feed(ConsumerScene.Skeleton("wearer"), 5);
            var wearer = consumer.Person("wearer");
            Assert.True(consumer.SetActiveCharacter("Robot"));

            var hands = vision.Server.Reports.Hands.WaitForAsync(h => h.SkeletonId == "wearer", timeout.Token);
            var controllers = vision.Server.Reports.ControllerInfos.WaitForAsync(c => c.SkeletonId == "wearer", timeout.Token);
            await PumpUntil(Task.WhenAll(hands, controllers), timeout.Token, () =>
            {
                // The head drifts while the solve converges; the headset stays right above it.
                consumer.Feed(ConsumerScene.Skeleton("wearer"));
                camera.transform.position = wearer.HeadJoint.position + new Vector3(0, 0.1f, 0);
            });

            var report = await hands;
            Assert.Equal(server.DeviceId, report.DeviceId);
            Assert.Equal("Robot", report.CharacterPrefab);
            // Lengths are in bytes for 23 joints: a rotation takes four floats (16 bytes, 368 in
            // all) and a position three (12 bytes, 276 in all). The 64 bytes of a controller
            // matrix are 16 floats.
            Assert.Equal(23 * 16, report.LeftHandRotation.Length);
            Assert.Equal(23 * 12, report.RightHandPositions.Length);
            Assert.True(report.LeftHandRawPositions.IsEmpty);
            var controller = await controllers;
            Assert.Equal(64, controller.LeftController.LocalToAnchorLH.Length);
            Assert.Equal(64, controller.RightController.LocalToWorldLH.Length);
        }
        finally
        {
            EngineObject.DestroyImmediate(manager.sceneObject);
            // The shutdown goes on after the destroy; let it end before the next test starts its own manager.
            await manager.ShutdownCompletion.WaitAsync(TimeSpan.FromSeconds(15));
        }
    }

    /// <summary>
    /// Runs frames until the task completes, yielding after each so that pending continuations can
    /// run. The eachFrame action comes before the frame, which therefore sees its changes. On
    /// timeout either the assertion fails with the whole log as its message, or the cancelled task
    /// throws at the final await.
    /// </summary>
    private async Task PumpUntil(Task task, CancellationToken token, Action? eachFrame = null)
    {
        while (!task.IsCompleted && !token.IsCancellationRequested)
        {
            eachFrame?.Invoke();
            Engine.Frame(0.001);
            await Task.Yield();
        }

        Assert.True(task.IsCompleted, string.Join("\n", Log.Lines.Select(l => l.Message)));
        await task;
    }
}
