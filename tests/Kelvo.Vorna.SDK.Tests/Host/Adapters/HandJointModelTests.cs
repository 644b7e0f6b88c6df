/*
 * Checks the hand joint model and the adapters used when no headset supplies data: confidence
 * limits, scaling about the wrist, the joint-to-bone table, finger sequences, empty hands and
 * controllers, and the default boundary. Hand cases build an array with AdapterFixture.Hand, which
 * passes each joint index to a position function, so an array index equals the HandJointType value
 * and index 0 is the wrist. Boundary cases set the static DefaultBoundarySource and then read
 * world positions. Child builds their transform trees and also serves HeadsetAdaptersTests.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class HandJointModelTests : AdapterFixture
{
    /// <summary>
    /// The comparison is inclusive: 0.5 against 0.5 passes and 0.49 does not. With a minimum of 0,
    /// a hand with no confidence at all still counts as confident.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.49f, 0.5f, false)]
    [InlineData(0f, 0f, true)]
    public void HasConfidentPositions_ComparesFirstJointWithMinimum(float confidence, float minimum, bool expected)
    {
        var hand = AdapterFixture.Hand(i => new Vector3(i, 0, 0), confidence);

        Assert.Equal(expected, hand.HasConfidentPositions(minimum));
    }

    /// <summary>
    /// A confidence of 0 would meet either minimum, so these rows show that false comes from the
    /// lack of joints and not from the comparison.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void HasConfidentPositions_EmptyOrAbsent_IsFalseWhateverTheMinimum(float minimum)
    {
        Assert.False(Array.Empty<HandJointInfo>().HasConfidentPositions(minimum));
        // The cast gives null an array type so that the extension method can be called on it; the
        // answer is false, not an exception.
        Assert.False(((HandJointInfo[]?)null).HasConfidentPositions(minimum));
    }

    [Fact]
    public void GetConfidentPositions_UntrackedHand_IsEmptyNotZeros()
    {
        // Joints built without a confidence get 0, which is below the 0.1 minimum, so the result
        // must hold no positions instead of one origin per joint.
        var untracked = HandJointTypes.GetTypes().Select(t => new HandJointInfo(HandType.LeftHand, t)).ToArray();

        Assert.Empty(untracked.GetConfidentPositions(0.1f));
        // No confidence is passed here, so this relies on the fixture's default being high enough
        // for 0.1. All positions then come back in joint order.
        var tracked = AdapterFixture.Hand(i => new Vector3(i, 2, 3));
        Assert.Equal(tracked.Select(j => j.Position), tracked.GetConfidentPositions(0.1f));
    }

    [Fact]
    public void UntrackedJoint_HasZeroConfidenceOriginAndIdentity()
    {
        var joint = new HandJointInfo(HandType.LeftHand, HandJointType.IndexTip);

        // The values are compared as a whole, so whatever the short constructor leaves out must
        // match the arguments spelled out here.
        Assert.Equal(new HandJointInfo(HandType.LeftHand, HandJointType.IndexTip, 0f, Vector3.zero, Quaternion.identity), joint);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ApplyScale_MovesEveryJointAboutTheWristInPlace(float scale)
    {
        // The wrist lies off the origin, so scaling about the world origin would give other
        // results. The remaining joints spread over three axes: joint 4 starts at (1.04, 1.02,
        // 1.12).
        var wrist = new Vector3(1, 1, 1);
        var hand = AdapterFixture.Hand(i => i == 0 ? wrist : new Vector3(1 + 0.01f * i, 1 + (i % 3) * 0.02f, 1.1f + 0.005f * i), confidence: 0.3f);
        // Taken before the call because ApplyScale writes into the same array and the expected
        // values need the unscaled positions.
        var before = hand.Select(j => j.Position).ToArray();

        var result = hand.ApplyScale(scale);

        Assert.Same(hand, result);
        for (var i = 0; i < hand.Length; i++)
        {
            // With scale 2, joint 4 has the offset (0.04, 0.02, 0.12) from the wrist, which
            // doubles to (0.08, 0.04, 0.24) and puts the joint at (1.08, 1.04, 1.24).
            var expected = wrist + (before[i] - wrist) * scale;
            // The limit is on the squared length, so it allows a distance of 1e-5 for float
            // rounding.
            Assert.True((expected - hand[i].Position).sqrMagnitude < 1e-10f, $"joint {i}: {hand[i].Position} != {expected}");
            Assert.Equal(0.3f, hand[i].Confidence);
        }
    }

    [Fact]
    public void ApplyScale_DegenerateHandFrame_StillScalesAboutTheWrist()
    {
        // Every joint on the wrist but the tips: the knuckle frame has no inverse.
        var hand = AdapterFixture.Hand(i => ((HandJointType)i).IsTip() ? new Vector3(0, 0, 1) : Vector3.zero);

        hand.ApplyScale(2f);

        // Dividing by a frame without an inverse would show up as NaN or infinity. The tips start
        // at (0, 0, 1) with the wrist at the origin, so doubling must give (0, 0, 2).
        Assert.All(hand, j => Assert.True(float.IsFinite(j.Position.x) && float.IsFinite(j.Position.z)));
        Assert.Equal(new Vector3(0, 0, 2), hand[(int)HandJointType.IndexTip].Position);
    }

    [Fact]
    public void ApplyScale_EmptyIsReturnedAndShortHandFails()
    {
        var empty = Array.Empty<HandJointInfo>();
        Assert.Same(empty, empty.ApplyScale(2f));

        // Nineteen of the 23 joints leave a hand that is not empty but lacks its highest indices,
        // so it is not handed back like the empty array but makes ApplyScale throw.
        var shortHand = AdapterFixture.Hand(i => Vector3.zero).Take(19).ToArray();
        Assert.Throws<IndexOutOfRangeException>(() => shortHand.ApplyScale(2f));
    }

    /// <summary>
    /// Several rows cover joints without a bone of the same name: the trapezium and the little
    /// metacarpal use the hand bone, and the thumb metacarpal uses the thumb's proximal bone. Both
    /// sides occur, so a swapped side would fail.
    /// </summary>
    public static TheoryData<HandJointType, HandType, HumanBodyBones> BoneRows => new()
    {
        { HandJointType.Wrist, HandType.LeftHand, HumanBodyBones.LeftHand },
        { HandJointType.ThumbTrapezium, HandType.RightHand, HumanBodyBones.RightHand },
        { HandJointType.ThumbMetaCarpal, HandType.LeftHand, HumanBodyBones.LeftThumbProximal },
        { HandJointType.ThumbDistal, HandType.RightHand, HumanBodyBones.RightThumbDistal },
        { HandJointType.MiddleIntermediate, HandType.LeftHand, HumanBodyBones.LeftMiddleIntermediate },
        { HandJointType.RingDistal, HandType.RightHand, HumanBodyBones.RightRingDistal },
        { HandJointType.LittleMetaCarpal, HandType.RightHand, HumanBodyBones.RightHand },
        { HandJointType.LittleProximal, HandType.LeftHand, HumanBodyBones.LeftLittleProximal },
        { HandJointType.LittleDistal, HandType.RightHand, HumanBodyBones.RightLittleDistal },
    };

    [Theory]
    [MemberData(nameof(BoneRows))]
    public void ToHumanBodyBones_MapsJointToBoneOfThatSide(HandJointType joint, HandType hand, HumanBodyBones bone)
    {
        Assert.Equal(bone, HandJointTypeMapping.ToHumanBodyBones(joint, hand));
    }

    /// <summary>
    /// Fingertips have no bone to map to, and -1 and 23 lie just outside the joint range 0 to 22.
    /// Both one-sided methods must refuse them and name the parameter.
    /// </summary>
    [Theory]
    [InlineData(HandJointType.ThumbTip)]
    [InlineData(HandJointType.LittleTip)]
    [InlineData((HandJointType)23)]
    [InlineData((HandJointType)(-1))]
    public void ToHumanBodyBones_TipsAndOutOfRange_FailNamingJoint(HandJointType joint)
    {
        Assert.Equal("joint", Assert.Throws<ArgumentOutOfRangeException>(() => HandJointTypeMapping.ToLeftHumanBodyBones(joint)).ParamName);
        Assert.Equal("joint", Assert.Throws<ArgumentOutOfRangeException>(() => HandJointTypeMapping.ToRightHumanBodyBones(joint)).ParamName);
    }

    [Fact]
    public void Sequences_RunBaseToTipAndCoverEveryJointButTheWrist()
    {
        var fingers = new[]
        {
            JointSequence.GetThumbSequence(), JointSequence.GetIndexSequence(), JointSequence.GetMiddleSequence(),
            JointSequence.GetRingSequence(), JointSequence.GetPinkySequence(),
        };

        // The lengths add up to 22, the 23 joints less the wrist. Thumb and little finger have one
        // joint more than the others.
        Assert.Equal([5, 4, 4, 4, 5], fingers.Select(f => f.Length));
        Assert.All(fingers, f => Assert.True(f[^1].IsTip()));
        // Joined from thumb to little finger, the sequences must match the enum order after the
        // wrist, so reordering either one breaks this.
        Assert.Equal(HandJointTypes.GetTypes().Skip(1), fingers.SelectMany(f => f));
        Assert.Equal(5, HandJointTypes.GetTypes().Count(t => t.IsTip()));
        // Two calls give separate objects, so a caller that changes its sequence does not affect
        // another's.
        Assert.NotSame(JointSequence.GetThumbSequence(), JointSequence.GetThumbSequence());
    }

    [Fact]
    public void Fallbacks_ReportNoHandsAndIdentityControllers()
    {
        var hands = new EmptyHandsAdapter();
        var controllers = new EmptyControllerAdapter();

        Assert.Equal("NoSource", hands.SourceDevice);
        Assert.Empty(hands.GetLeftJointInfos());
        Assert.Empty(hands.GetRightJointInfos());
        Assert.Equal("NoSource", controllers.SourceDevice);
        Assert.Equal(new ControllerInfo(ControllerType.LeftController, false, Matrix4x4.identity), controllers.LeftControllerInfo);
        Assert.Equal(ControllerType.RightController, controllers.RightControllerInfo.ControllerType);
        Assert.True(controllers.RightControllerInfo.LocalToWorld.isIdentity);
        Assert.False(controllers.RightControllerInfo.IsDetected || controllers.RightControllerInfo.IndexTriggerIsPressed);
    }

    [Fact]
    public void DefaultBoundary_ActiveTransformsBelowTheRoot_DepthFirst()
    {
        var root = new SceneObject("Boundary").transform;
        root.position = new Vector3(10, 0, 0);
        var a = Child(root, "a", new Vector3(1, 0, 0));
        Child(a, "a1", new Vector3(0, 0, 1));
        Child(root, "off", new Vector3(5, 5, 5)).sceneObject.SetActive(false);
        Child(root, "b", new Vector3(0, 0, 2));
        DefaultBoundaryAdapter.DefaultBoundarySource = () => root;

        var adapter = new DefaultBoundaryAdapter();

        Assert.Equal("Native Default Boundary", adapter.BoundaryName);
        // Points are world positions, so the root's 10 on x is added throughout: a is (11, 0, 0),
        // a1 below it (11, 0, 1) and b (10, 0, 2). The root itself and the inactive child are left
        // out, and a1 comes before b because children are visited before siblings.
        Assert.Equal([new Vector3(11, 0, 0), new Vector3(11, 0, 1), new Vector3(10, 0, 2)], adapter.GetPoints());
    }

    [Fact]
    public void DefaultBoundary_WithoutOutline_IsEmpty()
    {
        // The source is static and this test sets none, so it depends on none being left over from
        // an earlier test.
        Assert.Empty(new DefaultBoundaryAdapter().GetPoints());
    }

    /// <summary>
    /// The position is an offset from the parent, not a world position. Returning the transform
    /// lets a caller hang further children below it.
    /// </summary>
    internal static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, worldPositionStays: false);
        t.localPosition = localPosition;
        return t;
    }
}
