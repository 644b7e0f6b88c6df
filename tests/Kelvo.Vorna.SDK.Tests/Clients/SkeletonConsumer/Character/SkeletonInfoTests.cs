/*
 * Tests how solving a pose of keypoints moves a character's bones, and also a keypoint filter and
 * a transform class with parents and children. The solve tests take the rest pose from the
 * character's own animator, shift a few keypoints, call Solve and read the bones back. The rest
 * pose has to be taken before the first Solve, because solving moves the bones. The last two tests
 * use made-up numbers and no pose.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class SkeletonInfoTests : IDisposable
{
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The frame lets the character start up before the tests use its Animator and SkeletonInfo.
    /// </summary>
    private KelvoCharacter StartedCharacter()
    {
        var character = KelvoCharacterTemplates.Build();
        _engine.Frame();
        return character;
    }

    private static Transform Bone(KelvoCharacter c, HumanBodyBones b) => c.Animator!.GetBoneTransform(b)!;

    /// <summary>
    /// By default a shifted shoulder or hip keypoint must not pull the limb off its parent, so the
    /// local positions stay at rest. With MoveLimbs on, the upper arm goes to the keypoint itself.
    /// </summary>
    [Fact]
    public void Solve_MoveLimbsOff_LimbRootsBackAtRestLocalPositions()
    {
        var character = StartedCharacter();
        var upperArm = Bone(character, HumanBodyBones.LeftUpperArm);
        var upperLeg = Bone(character, HumanBodyBones.RightUpperLeg);
        // These values are copied before solving, as the transforms are changed in place.
        var armRest = upperArm.localPosition;
        var legRest = upperLeg.localPosition;
        var pose = CharacterPoses.Rest(character.Animator!);
        pose[(int)Keypoints.LShoulder] += new Vector3(-0.05f, 0.03f, 0f);
        pose[(int)Keypoints.RHip] += new Vector3(0.04f, 0f, 0.02f);

        character.Solve(pose);
        CharacterPoses.AssertNear(armRest, upperArm.localPosition, 1e-5f);
        CharacterPoses.AssertNear(legRest, upperLeg.localPosition, 1e-5f);

        character.MoveLimbs = true;
        character.Solve(pose);
        CharacterPoses.AssertNear(pose[(int)Keypoints.LShoulder], upperArm.position, 1e-4f);
    }

    /// <summary>
    /// The ankle offset is twice the knee offset, so hip, knee and ankle lie on one line and give
    /// no bend plane. The upper leg must still point along (0.2, -0.37, 0).
    /// </summary>
    [Fact]
    public void Solve_StraightLeg_AimsUpperLegAtKnee()
    {
        var character = StartedCharacter();
        var pose = CharacterPoses.Rest(character.Animator!);
        var hip = pose[(int)Keypoints.LHip];
        pose[(int)Keypoints.LKnee] = hip + new Vector3(0.2f, -0.37f, 0f);
        pose[(int)Keypoints.LAnkle] = hip + new Vector3(0.4f, -0.74f, 0f);

        character.Solve(pose);

        var upper = Bone(character, HumanBodyBones.LeftUpperLeg);
        var knee = Bone(character, HumanBodyBones.LeftLowerLeg);
        var aimed = (knee.position - upper.position).normalized;
        CharacterPoses.AssertNear(new Vector3(0.2f, -0.37f, 0f).normalized, aimed, 1e-3f);
    }

    /// <summary>
    /// The knee is 0.4 in front of the hip, and the shin runs down and slightly back by (0, -0.4,
    /// -0.1). The shin is compared by direction, so the character's own bone lengths do not matter.
    /// </summary>
    [Fact]
    public void Solve_CrouchWithKneesForward_UpperLegTakesLimbFrame()
    {
        var character = StartedCharacter();
        var pose = CharacterPoses.Rest(character.Animator!);
        var hip = pose[(int)Keypoints.RHip];
        pose[(int)Keypoints.RKnee] = hip + new Vector3(0f, -0.1f, 0.4f);
        pose[(int)Keypoints.RAnkle] = hip + new Vector3(0f, -0.5f, 0.3f);

        character.Solve(pose);

        var knee = Bone(character, HumanBodyBones.RightLowerLeg).position;
        var foot = Bone(character, HumanBodyBones.RightFoot).position;
        Assert.True(knee.z > hip.z + 0.3f, "knee at " + knee);
        CharacterPoses.AssertNear((pose[(int)Keypoints.RAnkle] - pose[(int)Keypoints.RKnee]).normalized, (foot - knee).normalized, 0.02f);
    }

    /// <summary>
    /// The first two frames come back unchanged. On the third, the latest step is 3 - 1 = 2, and
    /// three such steps from the previous value 1 give 7.
    /// </summary>
    [Fact]
    public void FilterSkeleton_NoSmoothing_PredictsThreeStepsAhead()
    {
        var character = StartedCharacter();
        var solver = character.SkeletonInfo!;
        SkeletonData Frame(float x) => new([new Vector3(x, 0f, 0f)]);

        Assert.Equal(0f, solver.FilterSkeleton(Frame(0f))[0].x);
        Assert.Equal(1f, solver.FilterSkeleton(Frame(1f))[0].x);
        Assert.Equal(1f + 3f * 2f, solver.FilterSkeleton(Frame(3f))[0].x, 4);
    }

    [Fact]
    public void TransformInfo_ReparentKeepsWorld_ParentRotationMovesChildren()
    {
        var parent = new TransformInfo(Matrix4x4.TRS(new Vector3(1f, 0f, 0f), Quaternion.identity, Vector3.one));
        var child = new TransformInfo(Matrix4x4.TRS(new Vector3(2f, 0f, 0f), Quaternion.identity, Vector3.one));

        child.SetParent(parent);
        CharacterPoses.AssertNear(new Vector3(2f, 0f, 0f), child.position, 1e-5f);
        CharacterPoses.AssertNear(new Vector3(1f, 0f, 0f), child.localPosition, 1e-5f);

        // The child's local (1, 0, 0) turns to (0, 0, -1), and with the parent at x = 1 it lands
        // at (1, 0, -1).
        parent.rotation = Quaternion.Euler(0f, 90f, 0f);
        CharacterPoses.AssertNear(new Vector3(1f, 0f, -1f), child.position, 1e-5f);
        CharacterPoses.AssertNear(Quaternion.Euler(0f, 90f, 0f), child.rotation);
        Assert.Same(child, Assert.Single(parent.Children));

        // Detaching must take the child off the parent's list and keep the turned world position,
        // not fall back to the local one.
        child.SetParent(null);
        Assert.Empty(parent.Children);
        CharacterPoses.AssertNear(new Vector3(1f, 0f, -1f), child.position, 1e-5f);
    }
}
