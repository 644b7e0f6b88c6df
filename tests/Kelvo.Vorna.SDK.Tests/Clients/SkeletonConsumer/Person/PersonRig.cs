using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Persons;

/// <summary>Synthetic avatars and poses taken from them, for the person tests.</summary>
internal static class PersonRig
{
    /// <summary>Where the test poses stand: lifted clear of the ground so the floor clamp never touches them.</summary>
    public static readonly Vector3 Lift = new(0f, 1f, 0f);

    // Body joints 0..24 and the rig bone each stands on (null: a point derived from the head or a foot).
    private static readonly HumanBodyBones?[] BodyBones =
    [
        null, HumanBodyBones.Neck, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, null,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        null, null, null, null, HumanBodyBones.LeftToes, null, null, HumanBodyBones.RightToes, null, null,
    ];

    private static readonly string[] Fingers = ["Thumb", "Index", "Middle", "Ring", "Little"];

    /// <summary>A fresh skeleton consumer with its defaults, the instance every person reads its settings from.</summary>
    public static SkeletonConsumer Consumer() => new SceneObject("SkeletonConsumer").AddComponent<SkeletonConsumer>();

    /// <summary>A fresh humanoid avatar.</summary>
    public static SceneObject Model(string name = "Skeleton Id: 1") => SyntheticHumanoid.Create(name);

    /// <summary>The avatar's own pose as a skeleton frame: each joint on its rig bone, times <paramref name="scale"/>, then lifted.</summary>
    public static Vector3[] PoseOf(SceneObject model, bool hands = true, float scale = 1f)
    {
        var animator = model.GetComponent<Animator>()!;
        Vector3 At(HumanBodyBones b) => animator.GetBoneTransform(b)!.position;

        var p = new Vector3[hands ? Joints.CountWithHands : Joints.CountWithoutHands];
        for (var i = 0; i < Joints.CountWithoutHands; i++)
        {
            if (BodyBones[i] is { } bone)
            {
                p[i] = At(bone);
            }
        }

        var head = At(HumanBodyBones.Head);
        p[Joints.Nose] = head + new Vector3(0f, 0.05f, 0.1f);
        p[Joints.REye] = head + new Vector3(0.03f, 0.08f, 0.08f);
        p[Joints.LEye] = head + new Vector3(-0.03f, 0.08f, 0.08f);
        p[Joints.REar] = head + new Vector3(0.07f, 0.06f, 0f);
        p[Joints.LEar] = head + new Vector3(-0.07f, 0.06f, 0f);
        p[Joints.MidHip] = (p[Joints.RHip] + p[Joints.LHip]) * 0.5f;
        p[Joints.RSmallToe] = p[Joints.RBigToe] + new Vector3(0.03f, 0f, 0f);
        p[Joints.LSmallToe] = p[Joints.LBigToe] + new Vector3(-0.03f, 0f, 0f);
        p[Joints.RHeel] = p[Joints.RAnkle] + new Vector3(0f, -0.03f, -0.05f);
        p[Joints.LHeel] = p[Joints.LAnkle] + new Vector3(0f, -0.03f, -0.05f);

        if (hands)
        {
            var right = HandBones(animator, "Right");
            var left = HandBones(animator, "Left");
            for (var k = 0; k < 21; k++)
            {
                p[Joints.RightWrist + k] = right[k].position;
                p[Joints.LeftWrist + k] = left[k].position;
            }
        }

        for (var i = 0; i < p.Length; i++)
        {
            p[i] = (p[i] * scale) + Lift;
        }

        return p;
    }

    /// <summary>The 21 rig bones of one hand in hand-local joint order (wrist, then each finger base to tip).</summary>
    public static Transform[] HandBones(Animator animator, string side)
    {
        var bones = new List<Transform> { animator.GetBoneTransform(Enum.Parse<HumanBodyBones>(side + "Hand"))! };
        foreach (var finger in Fingers)
        {
            var proximal = animator.GetBoneTransform(Enum.Parse<HumanBodyBones>(side + finger + "Proximal"))!;
            var intermediate = animator.GetBoneTransform(Enum.Parse<HumanBodyBones>(side + finger + "Intermediate"))!;
            var distal = animator.GetBoneTransform(Enum.Parse<HumanBodyBones>(side + finger + "Distal"))!;
            bones.AddRange([proximal, intermediate, distal, distal.GetChild(0)]);
        }

        return bones.ToArray();
    }

    /// <summary>The avatar's rig bone.</summary>
    public static Transform Bone(SceneObject model, HumanBodyBones bone) => model.GetComponent<Animator>()!.GetBoneTransform(bone)!;

    /// <summary>Asserts two vectors agree within <paramref name="tolerance"/> per coordinate.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(
            Mathf.Abs(expected.x - actual.x) <= tolerance && Mathf.Abs(expected.y - actual.y) <= tolerance && Mathf.Abs(expected.z - actual.z) <= tolerance,
            $"expected {expected.x:F5}, {expected.y:F5}, {expected.z:F5} but got {actual.x:F5}, {actual.y:F5}, {actual.z:F5}");
    }

    /// <summary>Asserts two rotations agree within <paramref name="degrees"/>.</summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        var angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotations differ by {angle:F4} degrees");
    }
}
