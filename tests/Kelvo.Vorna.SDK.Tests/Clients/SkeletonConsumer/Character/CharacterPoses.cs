using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

/// <summary>Joint arrays measured on the code-built humanoid, to retarget known poses onto it.</summary>
internal static class CharacterPoses
{
    /// <summary>A 67-joint array holding the rig's own rest pose: bone positions, and a face in front of the head.</summary>
    public static Vector3[] Rest(Animator animator)
    {
        var p = new Vector3[67];
        Vector3 B(HumanBodyBones b) => animator.GetBoneTransform(b)!.position;
        p[(int)Keypoints.Neck] = B(HumanBodyBones.Neck);
        p[(int)Keypoints.RShoulder] = B(HumanBodyBones.RightUpperArm);
        p[(int)Keypoints.RElbow] = B(HumanBodyBones.RightLowerArm);
        p[(int)Keypoints.RWrist] = B(HumanBodyBones.RightHand);
        p[(int)Keypoints.LShoulder] = B(HumanBodyBones.LeftUpperArm);
        p[(int)Keypoints.LElbow] = B(HumanBodyBones.LeftLowerArm);
        p[(int)Keypoints.LWrist] = B(HumanBodyBones.LeftHand);
        p[(int)Keypoints.RHip] = B(HumanBodyBones.RightUpperLeg);
        p[(int)Keypoints.RKnee] = B(HumanBodyBones.RightLowerLeg);
        p[(int)Keypoints.RAnkle] = B(HumanBodyBones.RightFoot);
        p[(int)Keypoints.LHip] = B(HumanBodyBones.LeftUpperLeg);
        p[(int)Keypoints.LKnee] = B(HumanBodyBones.LeftLowerLeg);
        p[(int)Keypoints.LAnkle] = B(HumanBodyBones.LeftFoot);
        p[(int)Keypoints.LBigToe] = B(HumanBodyBones.LeftToes);
        p[(int)Keypoints.RBigToe] = B(HumanBodyBones.RightToes);

        // As the body tracker gives it: the mid-hip halfway between the hips (the rig's hips bone sits above that).
        p[(int)Keypoints.MidHip] = (p[(int)Keypoints.RHip] + p[(int)Keypoints.LHip]) / 2f;
        var head = B(HumanBodyBones.Head);
        p[(int)Keypoints.Nose] = head + new Vector3(0f, 0.05f, 0.1f);
        p[(int)Keypoints.REye] = head + new Vector3(0.03f, 0.08f, 0.08f);
        p[(int)Keypoints.LEye] = head + new Vector3(-0.03f, 0.08f, 0.08f);
        p[(int)Keypoints.REar] = head + new Vector3(0.07f, 0.05f, 0f);
        p[(int)Keypoints.LEar] = head + new Vector3(-0.07f, 0.05f, 0f);
        return p;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, "expected " + expected + " got " + actual);

    public static void AssertNear(Quaternion expected, Quaternion actual, float degrees = 0.1f) =>
        Assert.True(Quaternion.Angle(expected, actual) <= degrees, "expected " + expected.eulerAngles + " got " + actual.eulerAngles);
}
