using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Which humanoid bone each keypoint drives.</summary>
public static class KeypointsHelper
{
    /// <summary>The humanoid bone id meaning "no bone".</summary>
    public const HumanBodyBones UnknownBone = (HumanBodyBones)(-1);

    /// <summary>All keypoints in ascending unsigned order: <see cref="Keypoints.Nose"/> to <see cref="Keypoints.Spine"/>, then <see cref="Keypoints.Unknown"/>.</summary>
    public static readonly IReadOnlyList<Keypoints> AllKeypoints =
        [.. Enum.GetValues<Keypoints>().OrderBy(k => unchecked((uint)(int)k))];

    /// <summary>The rig bone a keypoint drives, or <see cref="UnknownBone"/>; note that <see cref="Keypoints.Neck"/> drives the head.</summary>
    public static HumanBodyBones ToHumanBodyBones(Keypoints keypoint) => keypoint switch
    {
        Keypoints.Neck => HumanBodyBones.Head,
        Keypoints.RShoulder => HumanBodyBones.RightUpperArm,
        Keypoints.RElbow => HumanBodyBones.RightLowerArm,
        Keypoints.RWrist => HumanBodyBones.RightHand,
        Keypoints.LShoulder => HumanBodyBones.LeftUpperArm,
        Keypoints.LElbow => HumanBodyBones.LeftLowerArm,
        Keypoints.LWrist => HumanBodyBones.LeftHand,
        Keypoints.MidHip => HumanBodyBones.Hips,
        Keypoints.RHip => HumanBodyBones.RightUpperLeg,
        Keypoints.RKnee => HumanBodyBones.RightLowerLeg,
        Keypoints.RAnkle => HumanBodyBones.RightFoot,
        Keypoints.LHip => HumanBodyBones.LeftUpperLeg,
        Keypoints.LKnee => HumanBodyBones.LeftLowerLeg,
        Keypoints.LAnkle => HumanBodyBones.LeftFoot,
        Keypoints.LBigToe => HumanBodyBones.LeftToes,
        Keypoints.RBigToe => HumanBodyBones.RightToes,
        Keypoints.UpperChest => HumanBodyBones.UpperChest,
        Keypoints.Spine => HumanBodyBones.Spine,
        _ => UnknownBone,
    };
}
