/*
 * Checks how an SDK.Person turns the finger and hand bones of a synthetic avatar. A test builds a
 * person on the shared model, feeds it a joint array through Update, calls LateUpdate, and then
 * compares bone rotations with a snapshot or an expected direction. Poses are read from the rig's
 * current bones, so the moment at which a pose or snapshot is taken decides what counts as the
 * starting state.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Persons;

public sealed class PersonHandTests : EngineFixture
{
    /// <summary>
    /// Not handed to the person's constructor, yet it carries the settings the person follows, so
    /// it has to exist before NewPerson runs.
    /// </summary>
    private readonly SkeletonConsumer _consumer;
    private readonly SceneObject _model;
    private readonly Animator _animator;

    // Built after the fixture's engine reset, which would otherwise wipe them.
    public PersonHandTests()
    {
        _consumer = PersonRig.Consumer();
        _model = PersonRig.Model();
        _animator = _model.GetComponent<Animator>()!;
    }

    // Every bone a finger rotation may turn, with its local rotation: the hands and their proximal, intermediate and distal bones.
    private Dictionary<Transform, Quaternion> FingerBones() =>
        new[] { "Right", "Left" }
            .SelectMany(side => PersonRig.HandBones(_animator, side).Where(t => t.childCount > 0))
            .ToDictionary(t => t, t => t.localRotation);

    /// <summary>
    /// Reads the pose from the rig at the moment of the call, so any change to the model that
    /// should count for construction must come first.
    /// </summary>
    private SDK.Person NewPerson() => new("1", _model, Color.white, PersonRig.PoseOf(_model));

    [Fact]
    public void Binding_MapsEveryHandJointToItsRigBone()
    {
        var person = NewPerson();

        Assert.Same(PersonRig.Bone(_model, HumanBodyBones.RightHand), person.RightWristJoint);
        Assert.Same(PersonRig.Bone(_model, HumanBodyBones.LeftHand), person.LeftWristJoint);
        Assert.Equal(23, person.LeftWristJointDFS.Length);
        Assert.Equal(_animator.GetQuestRightFingerJoints(), person.RightWristJointDFS);
    }

    [Fact]
    public void LateUpdate_HandAtItsBindPose_LeavesEveryFingerBoneAndHandAsConstructed()
    {
        // Taken before the person exists, so it holds the bind rotations untouched by the code
        // under test.
        var before = FingerBones();
        var rightHandWorld = PersonRig.Bone(_model, HumanBodyBones.RightHand).rotation;
        var person = NewPerson();

        person.Update(PersonRig.PoseOf(_model));
        person.LateUpdate();

        foreach (var (bone, local) in before)
        {
            // A hand's local rotation depends on its forearm, which the update may turn as well,
            // so hands are left out here and the right one is compared in world space below.
            if (bone.name is "RightHand" or "LeftHand")
            {
                continue;
            }

            PersonRig.Near(local, bone.localRotation, 0.1f);
        }

        PersonRig.Near(rightHandWorld, person.RightWristJoint.rotation, 0.1f);
    }

    [Fact]
    public void LateUpdate_OnlyTheRightIndexTipMoved_TurnsOnlyTheRightIndexDistal()
    {
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));
        person.LateUpdate();
        // Snapshot after one settled frame, so that only the effect of the second pose is
        // measured.
        var before = FingerBones();
        var pose = PersonRig.PoseOf(_model);
        // The tip is only the far end of the distal segment, so moving it changes that segment's
        // direction and no other.
        pose[Joints.RightIndexTip] += new Vector3(0f, -0.015f, 0.005f);

        person.Update(pose);
        person.LateUpdate();

        var distal = PersonRig.Bone(_model, HumanBodyBones.RightIndexDistal);
        foreach (var (bone, local) in before)
        {
            // Comparing two booleans fails both ways: when the distal stays still and when any
            // other bone turns by more than 0.1 degrees.
            var turned = Quaternion.Angle(local, bone.localRotation) > 0.1f;
            Assert.True(turned == ReferenceEquals(bone, distal), bone.name + (turned ? " turned" : " did not turn"));
        }
    }

    [Fact]
    public void LateUpdate_TurnedFinger_PointsAlongTheRebuiltSegment()
    {
        var person = NewPerson();
        var pose = PersonRig.PoseOf(_model);
        pose[Joints.RightIndexTip] += new Vector3(0f, -0.015f, 0.005f);

        person.Update(pose);
        person.LateUpdate();

        var p = person.Positions!;
        var distal = PersonRig.Bone(_model, HumanBodyBones.RightIndexDistal);
        // Direction of the real bone towards its tip child, compared below with the rebuilt
        // Positions rather than with the pose that was sent in.
        var bone = (distal.GetChild(0).position - distal.position).normalized;
        PersonRig.Near((p[Joints.RightIndexTip] - p[Joints.RightIndexDistal]).normalized, bone, 1e-3f);
    }

    [Fact]
    public void LateUpdate_FingerAndWristRotationsOff_ResetsEveryFingerAndHandToBindPose()
    {
        var bind = FingerBones();
        var person = NewPerson();
        _consumer.UpdateFingerRotations = false;
        _consumer.UpdateWristRotations = false;
        person.Update(PersonRig.PoseOf(_model));
        foreach (var bone in bind.Keys)
        {
            // Disturbed after Update, so only LateUpdate can bring the bones back. The snapshot
            // includes both hands, which must return too.
            bone.localRotation = Quaternion.Euler(20f, 30f, 40f);
        }

        person.LateUpdate();

        foreach (var (bone, local) in bind)
        {
            PersonRig.Near(local, bone.localRotation, 0.01f);
        }
    }

    [Fact]
    public void LateUpdate_BodyOnlyFrame_LeavesHandBonesUntouched()
    {
        var person = NewPerson();
        var turned = Quaternion.Euler(20f, 30f, 40f);
        foreach (var bone in FingerBones().Keys)
        {
            // Differs from the bind pose, so a reset to bind would be noticed just like a turn
            // from tracking.
            bone.localRotation = turned;
        }

        person.Update(PersonRig.PoseOf(_model, hands: false));
        person.LateUpdate();

        Assert.All(FingerBones().Values, r => PersonRig.Near(turned, r, 0.01f));
    }

    [Fact]
    public void LateUpdate_RotationLimits_ClampTheTurnedFingerBones()
    {
        var distal = PersonRig.Bone(_model, HumanBodyBones.RightIndexDistal);
        var limits = distal.sceneObject.AddComponent<LimitRotations>();
        limits.LimitX = limits.LimitY = limits.LimitZ = true;
        // Equal minimum and maximum leave a single permitted rotation, which is why the bent
        // fingertip must still end at identity.
        limits.MinEulerAngles = Vector3.zero;
        limits.MaxEulerAngles = Vector3.zero;
        var person = NewPerson();
        var pose = PersonRig.PoseOf(_model);
        pose[Joints.RightIndexTip] += new Vector3(0f, -0.015f, 0.005f);

        person.Update(pose);
        person.LateUpdate();

        PersonRig.Near(Quaternion.identity, distal.localRotation, 0.01f);
    }

    [Fact]
    public void Constructor_DistalBoneWithoutTip_FailsNamingTheBone()
    {
        var pose = PersonRig.PoseOf(_model);
        // The pose is taken first because PoseOf itself reads this tip child. For the same reason
        // the constructor is called directly below instead of through NewPerson.
        EngineObject.DestroyImmediate(PersonRig.Bone(_model, HumanBodyBones.RightIndexDistal).GetChild(0).sceneObject);

        var error = Assert.Throws<NullReferenceException>(() => new SDK.Person("1", _model, Color.white, pose));

        Assert.Contains("RightIndexDistal", error.Message, StringComparison.Ordinal);
    }
}
