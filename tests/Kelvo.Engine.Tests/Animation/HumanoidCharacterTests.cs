/*
 * Checks the humanoid that SyntheticHumanoid builds, as a single character and as a template to
 * clone. Bones are looked up through the Animator by HumanBodyBones value, and the skinned
 * renderer's root bone, bone list and bind poses are compared with the transforms found that way.
 * The pose test works on world positions, with the character facing +z and its left side at -x.
 * The last two tests cover lookups that must give null: a destroyed bone and an animator with no
 * human avatar.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Animation;

public sealed class HumanoidCharacterTests : EngineFixture
{
    [Fact]
    public void Build_EveryListedBoneIsMappedAndNamedAfterIt()
    {
        var animator = SyntheticHumanoid.CreateAnimator();

        Assert.True(animator.isHuman);
        Assert.All(HumanoidCharacter.Bones, bone => Assert.Equal(bone.ToString(), animator.GetBoneTransform(bone)?.name));
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Jaw));
        // Two kinds of miss are kept apart: Jaw is a valid bone this rig does not map and gives
        // null, while LastBone lies outside the valid range and throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetBoneTransform(HumanBodyBones.LastBone));
    }

    [Fact]
    public void Build_EachDistalFingerBoneHasATipAndTheRigHoldsBonesOnly()
    {
        var character = SyntheticHumanoid.Create();
        var animator = character.GetComponent<Animator>()!;
        var renderer = character.GetComponent<SkinnedMeshRenderer>()!;

        // Five fingers on two hands give the ten distal bones expected below.
        var distal = HumanoidCharacter.Bones.Where(b => b.ToString().EndsWith("Distal", StringComparison.Ordinal)).ToArray();
        var rig = renderer.rootBone!.GetComponentsInChildren<Transform>(includeInactive: true);

        Assert.Equal(10, distal.Length);
        Assert.All(distal, b => Assert.EndsWith("_End", animator.GetBoneTransform(b)!.GetChild(0).name, StringComparison.Ordinal));
        Assert.Same(animator.GetBoneTransform(HumanBodyBones.Hips), renderer.rootBone);
        // Equal counts mean no extra transform hangs under the hips, and each bone needs one bind
        // pose, so a bone added to the rig must be added to all three.
        Assert.Equal(rig.Length, renderer.bones.Length);
        Assert.Equal(rig.Length, renderer.sharedMesh!.bindposes.Length);
    }

    [Fact]
    public void RestPose_StandsOnTheFloorWithElbowsAndKneesSlightlyBent()
    {
        var animator = SyntheticHumanoid.CreateAnimator();
        Vector3 P(HumanBodyBones b) => animator.GetBoneTransform(b)!.position;

        // The angle lies between the directions of the two limb segments, so a straight limb gives
        // 0 and the 3 to 10 degrees asked for below are a slight bend.
        var elbow = Vector3.Angle(P(HumanBodyBones.LeftLowerArm) - P(HumanBodyBones.LeftUpperArm), P(HumanBodyBones.LeftHand) - P(HumanBodyBones.LeftLowerArm));
        var knee = Vector3.Angle(P(HumanBodyBones.RightLowerLeg) - P(HumanBodyBones.RightUpperLeg), P(HumanBodyBones.RightFoot) - P(HumanBodyBones.RightLowerLeg));
        var bounds = animator.GetComponent<SkinnedMeshRenderer>()!.bounds;

        Assert.InRange(elbow, 3f, 10f);
        Assert.InRange(knee, 3f, 10f);
        // Elbows fold forward (+z) on both sides; knees fold back.
        Assert.True(P(HumanBodyBones.LeftHand).z > 0.01f && P(HumanBodyBones.RightHand).z > 0.01f);
        Assert.True(P(HumanBodyBones.LeftFoot).z < -0.01f);
        Assert.True(P(HumanBodyBones.LeftHand).x < 0f && P(HumanBodyBones.RightHand).x > 0f, "left is -x for a character facing +z");
        // The floor is y = 0: the lowest point may miss it by 0.05 either way, and the top gives
        // the body height.
        Assert.InRange(bounds.min.y, -0.05f, 0.05f);
        Assert.InRange(bounds.max.y, 1.6f, 1.9f);
    }

    [Fact]
    public void Template_Clone_HasItsOwnBonesRendererAndBindPoses()
    {
        var template = SyntheticHumanoid.RegisterTemplate();

        var clone = Templates.Instantiate(HumanoidCharacter.DefaultName)!;
        // Moving the clone away from the template shows whose bones its renderer follows: the
        // bounds centre must come out near x = 3, not near 0.
        clone.transform.position = new Vector3(3f, 0f, 0f);
        var animator = clone.GetComponent<Animator>()!;
        var renderer = clone.GetComponent<SkinnedMeshRenderer>()!;

        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        Assert.True(head.IsChildOf(clone.transform));
        Assert.All(renderer.bones, b => Assert.True(b!.IsChildOf(clone.transform)));
        Assert.True(renderer.rootBone!.IsChildOf(clone.transform));
        // Registering again returns the same template, so cloning has not replaced it.
        Assert.Same(template, SyntheticHumanoid.RegisterTemplate());
        Assert.InRange(renderer.bounds.center.x, 2.5f, 3.5f);
    }

    [Fact]
    public void GetBoneTransform_BoneDestroyed_ReturnsNone()
    {
        var animator = SyntheticHumanoid.CreateAnimator();
        var tip = animator.GetBoneTransform(HumanBodyBones.LeftIndexDistal)!;

        // Immediate destruction matters here, since no frame runs before the next lookup.
        EngineObject.DestroyImmediate(tip.sceneObject);

        Assert.Null(animator.GetBoneTransform(HumanBodyBones.LeftIndexDistal));
    }

    [Fact]
    public void Animator_WithoutHumanAvatar_IsNotHumanAndFindsNothing()
    {
        var animator = new SceneObject("rig").AddComponent<Animator>();

        Assert.False(animator.isHuman);
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Hips));
        // Having an avatar is not enough: a generic one still leaves isHuman false.
        animator.avatar = Avatar.CreateGeneric();
        Assert.False(animator.isHuman);
    }
}
