/*
 * Checks how an SDK.Person turns received joint arrays into its rebuilt pose, and how it handles
 * confidence, head rotation, visibility and destruction. Update fills RawPositions with the
 * received or predicted joints and Positions with the rebuilt ones, while LateUpdate carries the
 * result to the avatar's bones and label. Tests set options on the shared consumer, feed poses
 * read from the model, and compute the expected joints from the same inputs. Many use
 * UseRawPositions, which keeps the avatar's segment lengths out of the sums so that a single
 * effect can be checked.
 */
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Persons;

public sealed class PersonPoseTests : EngineFixture
{
    private readonly SkeletonConsumer _consumer;
    private readonly SceneObject _model;

    // Built after the fixture's engine reset, which would otherwise wipe them.
    public PersonPoseTests()
    {
        _consumer = PersonRig.Consumer();
        _model = PersonRig.Model();
    }

    private SDK.Person NewPerson(bool hands = true) => new("1", _model, Color.white, PersonRig.PoseOf(_model, hands));

    [Fact]
    public void Constructor_BorrowsTheFirstPose_AndOverwritesItsMidHip()
    {
        var pose = PersonRig.PoseOf(_model);
        // An impossible value, so the check below proves that the constructor replaces it with the
        // midpoint of the hips. Since the array is borrowed, the caller sees the change in its own
        // pose.
        pose[Joints.MidHip] = new Vector3(9f, 9f, 9f);

        var person = new SDK.Person("1", _model, Color.white, pose);

        Assert.Same(pose, person.RawPositions);
        PersonRig.Near((pose[Joints.RHip] + pose[Joints.LHip]) * 0.5f, pose[Joints.MidHip]);
        // There is no rebuilt pose until the first Update, so readers must expect null here.
        Assert.Null(person.Positions);
        Assert.Same(person, _model.GetComponent<KelvoCharacter>()!.Person);
        Assert.True(person.IsModelVisible);
        Assert.False(person.IsSkeletonVisible);
        Assert.All(person.JointGizmos, g => Assert.False(g.enabled));
        Assert.Equal(person.RootBoneDFS.Length, person.JointGizmos.Length);
        Assert.NotNull(_model.GetComponent<HandIKSolver>());
        Assert.Equal(0.5f, person.NeckJoint.sceneObject.GetComponent<NeckToHeadRotationSmooth>()!.Ratio);
    }

    [Fact]
    public void Update_StretchedBody_KeepsReceivedDirectionsWithTheAvatarsLengths()
    {
        var person = NewPerson();
        // Makes the received segments 1.3 times as long as the avatar's. An upper arm of 0.3 units
        // would arrive as 0.39 and must be rebuilt as 0.3, in the received direction.
        var input = PersonRig.PoseOf(_model, scale: 1.3f);
        var shoulder = PersonRig.Bone(_model, HumanBodyBones.RightUpperArm).position;
        var elbow = PersonRig.Bone(_model, HumanBodyBones.RightLowerArm).position;

        person.Update(input);

        var p = person.Positions!;
        var rebuilt = p[Joints.RElbow] - p[Joints.RShoulder];
        Assert.Equal(Vector3.Distance(shoulder, elbow), rebuilt.magnitude, 4);
        PersonRig.Near((input[Joints.RElbow] - input[Joints.RShoulder]).normalized, rebuilt.normalized);
        // The middle of the hips comes straight from the received hips, not from the avatar's
        // lengths.
        PersonRig.Near((input[Joints.RHip] + input[Joints.LHip]) * 0.5f, p[Joints.MidHip]);
    }

    [Fact]
    public void Update_OutsideRawMode_PutsEveryHeadJointOnTheNeck()
    {
        var person = NewPerson();

        person.Update(PersonRig.PoseOf(_model));

        var p = person.Positions!;
        // The neck is derived from the rebuilt shoulders; the neck joint in the frame is not what
        // ends up here.
        PersonRig.Near((p[Joints.RShoulder] + p[Joints.LShoulder]) * 0.5f, p[Joints.Neck]);
        foreach (var joint in Joints.HeadJoints)
        {
            PersonRig.Near(p[Joints.Neck], p[joint]);
        }

        PersonRig.Near(p[Joints.Neck], person.HeadPosition());
    }

    [Fact]
    public void Update_FirstFrame_BlendsEachKneeHalfWithTheReceivedKnee()
    {
        var person = NewPerson();
        // A scale other than 1 keeps the two halves of the blend apart; at the avatar's own size
        // they would coincide and the test would show nothing.
        var input = PersonRig.PoseOf(_model, scale: 1.2f);
        var thigh = Vector3.Distance(
            PersonRig.Bone(_model, HumanBodyBones.RightUpperLeg).position, PersonRig.Bone(_model, HumanBodyBones.RightLowerLeg).position);

        person.Update(input);

        var p = person.Positions!;
        // The knee as segment lengths alone would place it: from the rebuilt hip, along the
        // received thigh direction, for the avatar's thigh length.
        var placed = p[Joints.RHip] + ((input[Joints.RKnee] - input[Joints.RHip]).normalized * thigh);
        // With no earlier frame to blend with, the second half is the received knee. Later frames
        // use the previous knee instead, as the raw mode test shows.
        PersonRig.Near((0.5f * placed) + (0.5f * input[Joints.RKnee]), p[Joints.RKnee]);
    }

    [Fact]
    public void Update_RawMode_CopiesJointsButStillDerivesHipNeckKneesAndHands()
    {
        _consumer.UseRawPositions = true;
        var person = NewPerson();
        var first = PersonRig.PoseOf(_model);
        // Gives the knee a history. On this first frame it is blended with itself, so the previous
        // knee used below equals the received one.
        person.Update(first);
        var input = PersonRig.PoseOf(_model, scale: 1.1f);

        person.Update(input);

        var p = person.Positions!;
        PersonRig.Near(input[Joints.RElbow], p[Joints.RElbow]);
        PersonRig.Near(input[Joints.Nose], p[Joints.Nose]);
        PersonRig.Near((0.5f * input[Joints.LKnee]) + (0.5f * first[Joints.LKnee]), p[Joints.LKnee]);
        PersonRig.Near((input[Joints.RShoulder] + input[Joints.LShoulder]) * 0.5f, p[Joints.Neck]);

        // Each hand root ends on its body wrist, the fingers keep their shape.
        PersonRig.Near(p[Joints.RWrist], p[Joints.RightWrist]);
        PersonRig.Near(input[Joints.RightIndexTip] - input[Joints.RightWrist], p[Joints.RightIndexTip] - p[Joints.RightWrist]);
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(-100f, false)]
    public void Update_JointBelowGround_IsClampedUnlessGroundIsAtOrBelowMinus100(float ground, bool clamped)
    {
        _consumer.UseRawPositions = true;
        _consumer.GroundY = ground;
        var person = NewPerson();
        var input = PersonRig.PoseOf(_model);
        // Lower than both ground values, so the second case would be clamped as well if -100 did
        // not switch the clamp off.
        input[Joints.RElbow] = new Vector3(0.3f, -200f, 0.2f);

        person.Update(input);

        // Only the height is raised to the ground; x and z stay as received.
        var expected = clamped ? new Vector3(0.3f, ground, 0.2f) : input[Joints.RElbow];
        PersonRig.Near(expected, person.Positions![Joints.RElbow]);
    }

    [Fact]
    public void Update_TemporalSmooth_BlendsTowardsThePreviousRebuiltPose()
    {
        _consumer.UseRawPositions = true;
        // The weight of the previous pose, not of the new one. The elbow rises by 0.4 and so ends
        // 0.3 above its first position (0.75 * 0.4).
        _consumer.TemporalSmooth = 0.25f;
        var person = NewPerson();
        var first = PersonRig.PoseOf(_model);
        person.Update(first);
        var second = PersonRig.PoseOf(_model);
        second[Joints.RElbow] += new Vector3(0f, 0.4f, 0f);

        person.Update(second);

        PersonRig.Near(Vector3.Lerp(second[Joints.RElbow], first[Joints.RElbow], 0.25f), person.Positions![Joints.RElbow]);
    }

    [Fact]
    public void Update_NaNCoordinate_IsRepairedFromThePreviousPoseButPassedOnInTheRawPose()
    {
        _consumer.UseRawPositions = true;
        var person = NewPerson();
        var first = PersonRig.PoseOf(_model);
        person.Update(first);
        var second = PersonRig.PoseOf(_model);
        // Only x is invalid. The repair works per coordinate, so y and z of the new frame must
        // survive while x comes from the previous pose.
        second[Joints.RElbow] = new Vector3(float.NaN, 2f, 0.5f);

        person.Update(second);

        PersonRig.Near(new Vector3(first[Joints.RElbow].x, 2f, 0.5f), person.Positions![Joints.RElbow]);
        // Code that reads RawPositions must cope with NaN, because the repair reaches only the
        // rebuilt pose.
        Assert.True(float.IsNaN(person.RawPositions[Joints.RElbow].x));
    }

    [Fact]
    public void Update_NaNOrCoincidentChild_LandsOnItsRebuiltParent()
    {
        var person = NewPerson();
        var input = PersonRig.PoseOf(_model);
        // Zero distance to the parent gives no direction to place the child along, and neither
        // does the NaN below. Both elbows therefore collapse onto their shoulders instead of
        // spreading NaN.
        input[Joints.RElbow] = input[Joints.RShoulder];
        input[Joints.LElbow] = new Vector3(float.NaN, 0f, 0f);

        person.Update(input);

        var p = person.Positions!;
        PersonRig.Near(p[Joints.RShoulder], p[Joints.RElbow]);
        PersonRig.Near(p[Joints.LShoulder], p[Joints.LElbow]);
    }

    [Fact]
    public void Update_Prediction_ExtrapolatesTheRawPoseWithMomentum()
    {
        _consumer.UseRawPositions = true;
        // Full weight adds the whole momentum to the raw pose, so the expected values need no
        // further factor.
        _consumer.PredictionWeight = 1f;
        var person = NewPerson();
        var e1 = PersonRig.PoseOf(_model);
        var e2 = PersonRig.PoseOf(_model);
        e2[Joints.RElbow] += new Vector3(0.1f, 0f, 0f);
        var e3 = PersonRig.PoseOf(_model);
        e3[Joints.RElbow] += new Vector3(0.3f, 0f, 0f);

        person.Update(e1);
        // The first frame has nothing to measure a velocity against, so it passes through
        // unchanged.
        PersonRig.Near(e1[Joints.RElbow], person.RawPositions[Joints.RElbow]);
        person.Update(e2);
        // Momentum starts at zero and takes 35 percent of the step: 0.1 * 0.35 = 0.035, which puts
        // the raw elbow 0.135 from its start. The check also relies on Update leaving the input
        // array as it was.
        var m2 = (e2[Joints.RElbow] - e1[Joints.RElbow]) * 0.35f;
        PersonRig.Near(e2[Joints.RElbow] + m2, person.RawPositions[Joints.RElbow]);
        person.Update(e3);

        // The velocity sample is against the previous rebuilt pose, which in raw mode is the received e2.
        var m3 = m2 + ((e3[Joints.RElbow] - e2[Joints.RElbow] - m2) * 0.35f);
        PersonRig.Near(e3[Joints.RElbow] + m3, person.RawPositions[Joints.RElbow]);
    }

    [Fact]
    public void Update_JointCountChange_ReallocatesAndRestartsMomentum()
    {
        _consumer.UseRawPositions = true;
        _consumer.PredictionWeight = 1f;
        var person = NewPerson();
        var body = PersonRig.PoseOf(_model, hands: false);
        person.Update(body);
        var moved = PersonRig.PoseOf(_model, hands: false);
        moved[Joints.RElbow] += new Vector3(0.2f, 0f, 0f);
        // Builds up a momentum of 0.07 in x, so that there is something to lose when the joint
        // count changes.
        person.Update(moved);
        var before = person.Positions;

        var withHands = PersonRig.PoseOf(_model);
        withHands[Joints.RElbow] += new Vector3(0.4f, 0f, 0f);
        person.Update(withHands);

        Assert.NotSame(before, person.Positions);
        Assert.Equal(Joints.CountWithHands, person.Positions!.Length);
        // Kept momentum would push the elbow about 0.1155 past the received position; an exact
        // match shows that it restarted.
        PersonRig.Near(withHands[Joints.RElbow], person.RawPositions[Joints.RElbow]);
    }

    [Fact]
    public void Update_SameJointCount_ReusesItsArrays()
    {
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));
        // Taken after the first Update, since Positions is null before it. Reuse means that a
        // caller who holds on to either array sees it overwritten by the next frame.
        var positions = person.Positions;
        var raw = person.RawPositions;

        person.Update(PersonRig.PoseOf(_model, scale: 1.05f));

        Assert.Same(positions, person.Positions);
        Assert.Same(raw, person.RawPositions);
    }

    [Fact]
    public void Update_BodyOnlyFrame_RebuildsTheBodyWithoutHands()
    {
        var person = NewPerson(hands: false);

        person.Update(PersonRig.PoseOf(_model, hands: false));

        Assert.Equal(Joints.CountWithoutHands, person.Positions!.Length);
    }

    [Fact]
    public void Update_TooShortFrame_FailsWithoutTouchingThePose()
    {
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));
        // A copy is needed because the person reuses its array; a plain reference would be
        // compared with itself.
        var before = person.Positions!.ToArray();

        // Ten joints are fewer than the 25 of a body-only frame. The length must be rejected
        // before any joint is written.
        Assert.Throws<ArgumentException>(() => person.Update(new Vector3[10]));

        Assert.Equal(before, person.Positions);
    }

    /// <summary>
    /// Zeros are left out of both the sum and the count: 0, 0.5 and 1 give 1.5 / 2 = 0.75. With no
    /// value above zero the result is -1, not 0 or NaN.
    /// </summary>
    public static TheoryData<float[], float> Confidences => new()
    {
        { [0f, 0.5f, 1f], 0.75f },
        { [0f, 0f, 0f], -1f },
        { [], -1f },
    };

    [Theory]
    [MemberData(nameof(Confidences))]
    public void GetAverageConfidence_AveragesTheValuesAboveZero(float[] values, float expected)
    {
        var person = NewPerson();
        person.LastSkeleton = new Skeleton(new SkeletonReply { Id = "1", Confidence = TestSkeletons.Pack(values) });

        Assert.Equal(expected, person.GetAverageConfidence(), 5);
    }

    [Fact]
    public void GetAverageConfidence_WithoutAStreamReply_IsMinusOne()
    {
        var person = NewPerson();
        Assert.Equal(-1f, person.GetAverageConfidence());

        // A skeleton built from plain values rather than from a reply must give the same -1 as
        // having no skeleton.
        person.LastSkeleton = new Skeleton(1.0, "1", "", [], "", "", null!, null!, null!, null!);
        Assert.Equal(-1f, person.GetAverageConfidence());
    }

    [Fact]
    public void GetAverageConfidence_RaggedBytes_IgnoresTheTrailingPartialValue()
    {
        var person = NewPerson();
        // One stray byte after two whole values. It must neither throw nor count as a third value,
        // so the average stays (0.2 + 0.4) / 2 = 0.3.
        var bytes = TestSkeletons.Pack(0.2f, 0.4f).ToByteArray().Concat(new byte[] { 1 }).ToArray();
        person.LastSkeleton = new Skeleton(new SkeletonReply { Id = "1", Confidence = ByteString.CopyFrom(bytes) });

        Assert.Equal(0.3f, person.GetAverageConfidence(), 5);
    }

    [Fact]
    public void TimeFromLastUpdate_FollowsTheEngineClock()
    {
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));

        // The elapsed time is set on the test engine's clock, so nothing waits and the result does
        // not depend on the machine's speed.
        Engine.Clock.Advance(2.5);

        Assert.Equal(2.5, person.TimeFromLastUpdate().TotalSeconds, 3);
    }

    [Fact]
    public void SetHeadRotation_IsReadBackByGetHeadRotation()
    {
        var person = NewPerson();
        var turn = Quaternion.Euler(10f, 40f, 0f);
        // Tilted beforehand, so the last check can show that setting the head rotation also puts
        // the neck joint back to its initial local rotation.
        person.NeckJoint.localRotation = Quaternion.Euler(0f, 0f, 30f);

        person.SetHeadRotation(turn);

        PersonRig.Near(turn, person.GetHeadRotation());
        PersonRig.Near(person.NeckInitLocalRotation, person.NeckJoint.localRotation);
    }

    [Fact]
    public void VisibilityAndActivity_SwitchRenderersGizmosAndModel()
    {
        var person = NewPerson();

        person.SetModelVisiblity(false);
        person.SetSkeletonVisible(true);
        person.SetActive(false);

        Assert.False(person.IsModelVisible);
        // The model is inactive by now, so the search must include inactive objects. An empty
        // result would let Assert.All pass without checking anything.
        Assert.All(_model.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.enabled));
        Assert.True(person.IsSkeletonVisible);
        Assert.All(person.JointGizmos, g => Assert.True(g.enabled));
        Assert.False(_model.activeSelf);
    }

    [Fact]
    public void DestroyModels_DestroysTheAvatarWithItsLabel()
    {
        var person = NewPerson();
        // Looked up before the destruction, as it could not be found through the model afterwards.
        var label = _model.transform.Find("PersonId")!.sceneObject;

        person.DestroyModels();
        // Steps one frame so that destruction put off to the end of the frame has also happened
        // before the checks.
        Engine.Frame();

        Assert.True(_model.IsDestroyed);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void LateUpdate_WithSendActivePersonHands_KeepsHandBonesButTurnsFingers()
    {
        _consumer.SendActivePersonHands = true;
        var person = NewPerson();
        var input = PersonRig.PoseOf(_model);
        input[Joints.RightIndexTip] += new Vector3(0f, -0.02f, 0f);
        input[Joints.RightMiddleProximal] += new Vector3(0f, 0.01f, 0.01f);
        person.Update(input);
        var hand = person.RightWristJoint;
        // Taken between Update and LateUpdate, so the comparison covers the late step alone: with
        // this option it must leave the hand bone still and yet bend the index fingertip by more
        // than one degree.
        var before = hand.localRotation;
        var distal = PersonRig.Bone(_model, HumanBodyBones.RightIndexDistal);
        var distalBefore = distal.localRotation;

        person.LateUpdate();

        PersonRig.Near(before, hand.localRotation, 1e-3f);
        Assert.True(Quaternion.Angle(distalBefore, distal.localRotation) > 1f);
    }

    [Fact]
    public void LateUpdate_IdLabel_FollowsShowPersonIdAtTheNextLateStep()
    {
        var person = NewPerson();
        var label = _model.transform.Find("PersonId")!.sceneObject;
        Assert.False(label.activeSelf);

        _consumer.ShowPersonId = true;
        // No Update comes first: the label follows the setting in the late step even when no new
        // frame has arrived.
        person.LateUpdate();

        Assert.True(label.activeSelf);
    }

    [Fact]
    public void Colliders_AreGatheredOnceAndKept()
    {
        var person = NewPerson();
        var first = person.Colliders;
        // Added after the first read, so a fresh search would give a different array. Colliders
        // attached later do not show up in the cached one.
        PersonRig.Bone(_model, HumanBodyBones.Head).sceneObject.AddComponent<SphereCollider>();

        Assert.Same(first, person.Colliders);
    }
}
