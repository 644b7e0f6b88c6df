/*
 * Drives the headset-backed hand, controller and boundary adapters through a headset runtime whose
 * state the tests set directly. Hand tests build the adapter first, then set the hand on
 * HeadsetRuntime and run Engine.Frame so that the new data is there to read. Controller tests set
 * HeadsetInput and read the adapter, with LateProbe sampling inside the frame where timing
 * matters. Boundary tests show when the headset outline is used and when the default one takes its
 * place.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class HeadsetAdaptersTests : AdapterFixture
{
    [Fact]
    public void Hands_BeforeRuntimeData_AreEmpty()
    {
        var adapter = new OVRHandsAdapter();
        // Being tracked is not enough: no pose has been set, so there is no bone data and both
        // hands stay empty.
        HeadsetRuntime.GetHand(HandSide.HandRight).IsTracked = true;
        Engine.Frame();

        Assert.Empty(adapter.GetRightJointInfos());
        Assert.Empty(adapter.GetLeftJointInfos());
        Assert.Equal("OculusQuest", adapter.SourceDevice);
    }

    [Fact]
    public void Hands_MakeOneObjectPerHandWithTheRuntimeComponentsConfigured()
    {
        // No frame is run in this test, so the hand objects must be ready and configured as soon
        // as GetTrackedHand returns.
        var adapter = new OVRHandsAdapter();

        var right = adapter.GetTrackedHand(HandType.RightHand);
        var left = adapter.GetTrackedHand(HandType.LeftHand);

        Assert.Equal("RightHand", right.Hand.sceneObject.name);
        Assert.Equal("OVRHandsAdapter", right.Hand.transform.parent!.name);
        Assert.Equal(HandSide.HandRight, right.Hand.Side);
        Assert.Equal(HandSide.HandRight, right.Skeleton.Side);
        Assert.True(right.Skeleton.UpdatesRootPose);
        Assert.Equal(HandSide.HandLeft, left.Skeleton.Side);
        // A runtime field that cannot be set is reported in the log under this prefix, so the
        // check has to look there.
        Assert.DoesNotContain(Log.Lines, l => l.Message.StartsWith("failed to set field", StringComparison.Ordinal));
    }

    /// <summary>
    /// High confidence becomes 1, low becomes 0.3, and an untracked hand gives 0 even when the
    /// runtime says high. The untracked hand still returns its joints, so callers must look at the
    /// confidence and not at the array length.
    /// </summary>
    [Theory]
    [InlineData(true, TrackingConfidence.High, 1.0f)]
    [InlineData(true, TrackingConfidence.Low, 0.3f)]
    [InlineData(false, TrackingConfidence.High, 0f)]
    public void Hands_WithData_Give23JointsAtTheBonesWithTheHandsConfidence(bool tracked, TrackingConfidence confidence, float expected)
    {
        var adapter = new OVRHandsAdapter();
        var hand = HeadsetRuntime.GetHand(HandSide.HandLeft);
        hand.IsTracked = tracked;
        hand.Confidence = confidence;
        hand.SetOpenPose(new Vector3(0.2f, 1.2f, 0.4f), Quaternion.Euler(0, 90, 0));
        Engine.Frame();

        var joints = adapter.GetLeftJointInfos();

        Assert.Equal(HandJointTypes.Count, joints.Length);
        // The left hand alone was given a pose, so data must not leak to the other side.
        Assert.Empty(adapter.GetRightJointInfos());
        for (var i = 0; i < joints.Length; i++)
        {
            Assert.Equal((HandJointType)i, joints[i].JointType);
            Assert.Equal(HandType.LeftHand, joints[i].HandType);
            Assert.Equal(expected, joints[i].Confidence);
            // The mapping answers 1 for the wrist, but the adapter takes the wrist from WristRoot,
            // so index 0 cannot go through the mapping.
            var boneId = i == 0 ? HandBoneId.WristRoot : (HandBoneId)HandJointTypeOculusMapping.ToBoneId((HandJointType)i);
            Assert.True(hand.GetBonePose(boneId).Position == joints[i].Position, $"joint {i}");
        }
    }

    [Fact]
    public void Hands_FollowTheRuntimeFrameByFrame()
    {
        var adapter = new OVRHandsAdapter();
        var hand = HeadsetRuntime.GetHand(HandSide.HandRight);
        hand.IsTracked = true;
        hand.SetOpenPose(Vector3.zero, Quaternion.identity);
        Engine.Frame();
        // Read once before the hand moves, so that a result kept from this call would show up as
        // stale below.
        adapter.GetRightJointInfos();

        hand.SetOpenPose(new Vector3(0, 1, 0), Quaternion.identity);
        Engine.Frame();
        var joints = adapter.GetRightJointInfos();

        Assert.Equal(new Vector3(0, 1, 0), joints[(int)HandJointType.Wrist].Position);
        Assert.Equal(hand.GetBonePose(HandBoneId.IndexTip).Position, joints[(int)HandJointType.IndexTip].Position);
        // Two reads within one frame give separate arrays. This matters because ApplyScale changes
        // an array in place.
        Assert.NotSame(joints, adapter.GetRightJointInfos());
    }

    /// <summary>
    /// Bone ids differ from joint indices. From the finger sequences, ThumbTip is joint 5 but bone
    /// 19 and LittleMetaCarpal is joint 18 but bone 15, while IndexProximal is 6 in both.
    /// </summary>
    [Theory]
    [InlineData(HandJointType.Wrist, 1)]
    [InlineData(HandJointType.ThumbTip, 19)]
    [InlineData(HandJointType.IndexProximal, 6)]
    [InlineData(HandJointType.RingTip, 22)]
    [InlineData(HandJointType.LittleMetaCarpal, 15)]
    [InlineData(HandJointType.LittleTip, 23)]
    public void OculusMapping_GivesTheRuntimeBoneId(HandJointType type, int boneId)
    {
        Assert.Equal(boneId, HandJointTypeOculusMapping.GetBoneId(type));
        Assert.Equal(boneId, HandJointTypeOculusMapping.ToBoneId(type));
    }

    /// <summary>
    /// These are the first values on either side of the range 0 to 22. The parameter is named type
    /// here, whereas the human bone mapping calls it joint.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(23)]
    public void OculusMapping_OutsideTheJoints_FailsNamingType(int value)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => HandJointTypeOculusMapping.GetBoneId((HandJointType)value));
        Assert.Equal("type", e.ParamName);
    }

    /// <summary>
    /// Touch covers both controllers, so it must be detected on both sides, while LTouch and RTouch
    /// count for one. The controller type stays correct even when nothing is detected.
    /// </summary>
    [Theory]
    [InlineData(HeadsetControllers.Touch, true, true)]
    [InlineData(HeadsetControllers.LTouch, true, false)]
    [InlineData(HeadsetControllers.RTouch, false, true)]
    [InlineData(HeadsetControllers.None, false, false)]
    public void Controllers_DetectedFollowsTheActiveSet(HeadsetControllers active, bool left, bool right)
    {
        HeadsetInput.SetActiveControllers(active);
        var adapter = new OVRControllerAdapter();

        Assert.Equal(left, adapter.LeftControllerInfo.IsDetected);
        Assert.Equal(right, adapter.RightControllerInfo.IsDetected);
        Assert.Equal(ControllerType.LeftController, adapter.LeftControllerInfo.ControllerType);
        Assert.Equal(ControllerType.RightController, adapter.RightControllerInfo.ControllerType);
    }

    [Fact]
    public void Controllers_PoseBecomesTheMatrixAndZeroRotationTheIdentity()
    {
        var adapter = new OVRControllerAdapter();
        var rotation = Quaternion.Euler(0, 30, 0);
        HeadsetInput.SetControllerPose(HeadsetControllers.RTouch, new Vector3(1, 2, 3), rotation);
        // Four zeros are not a valid rotation. The adapter must put the identity in their place,
        // so the left matrix ends up as a pure translation.
        HeadsetInput.SetControllerPose(HeadsetControllers.LTouch, new Vector3(-1, 0, 0), new Quaternion(0, 0, 0, 0));

        var right = adapter.RightControllerInfo.LocalToWorld;
        var left = adapter.LeftControllerInfo.LocalToWorld;

        Assert.Equal(new Vector3(1, 2, 3), right.GetPosition());
        Assert.True(right.rotation == rotation);
        Assert.Equal(Matrix4x4.TRS(new Vector3(-1, 0, 0), Quaternion.identity, Vector3.one), left);
    }

    [Fact]
    public void Controllers_HeldButton_IsPressedInItsFirstFrameOnly()
    {
        var adapter = new OVRControllerAdapter();
        HeadsetInput.SetButtons(HeadsetControllers.RTouch, HeadsetButtons.PrimaryIndexTrigger | HeadsetButtons.Two);
        var pressed = new List<(bool Trigger, bool Two, bool Grip)>();
        // Sampling in LateUpdate gives one reading per frame, taken at the same point of each
        // frame.
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        probe.Read = () => pressed.Add((adapter.RightControllerInfo.IndexTriggerIsPressed, adapter.RightControllerInfo.ButtonTwoIsPressed, adapter.RightControllerInfo.HandTriggerIsPressed));

        Engine.Frames(3);
        HeadsetInput.SetButtons(HeadsetControllers.RTouch, HeadsetButtons.None);
        Engine.Frame();
        HeadsetInput.SetButtons(HeadsetControllers.RTouch, HeadsetButtons.PrimaryIndexTrigger);
        Engine.Frame();

        // Frame 1 sees the press, frames 2 and 3 the hold, frame 4 the release, and frame 5 a new
        // press of the trigger alone. A button must be released before it can count again.
        Assert.Equal([(true, true, false), (false, false, false), (false, false, false), (false, false, false), (true, false, false)], pressed);
        Assert.False(adapter.LeftControllerInfo.IndexTriggerIsPressed);
    }

    [Fact]
    public void Boundary_ConfiguredGuardian_GivesItsOuterOutline()
    {
        Vector3[] guardian = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1)];
        HeadsetRuntime.Boundary.SetOuterBoundary(guardian);
        // A default outline is on offer too, so the test shows that the configured guardian takes
        // precedence over it.
        DefaultBoundaryAdapter.DefaultBoundarySource = () => new SceneObject("unused").transform;

        var adapter = new OVRBoundaryAdapter();

        Assert.Equal("Native Quest Guardian", adapter.BoundaryName);
        Assert.Equal(guardian, adapter.GetPoints());
    }

    [Fact]
    public void Boundary_WithoutGuardian_FallsBackToTheDefaultOutline()
    {
        var root = new SceneObject("Boundary").transform;
        var a = HandJointModelTests.Child(root, "a", new Vector3(1, 0, 0));
        HandJointModelTests.Child(a, "a1", new Vector3(0, 0, 1));
        HandJointModelTests.Child(root, "b", new Vector3(2, 0, 0));
        DefaultBoundaryAdapter.DefaultBoundarySource = () => root;

        // No outer boundary was set, so the points come from the default source in depth-first
        // order, without the root: a1 is (1, 0, 0) plus (0, 0, 1) and comes before b.
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(2, 0, 0)], new OVRBoundaryAdapter().GetPoints());
    }

    /// <summary>
    /// Calls Read once per LateUpdate. Read is assigned after the component is added, so it may
    /// still be null and is then skipped.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Action? Read;

        protected override void LateUpdate() => Read?.Invoke();
    }
}
