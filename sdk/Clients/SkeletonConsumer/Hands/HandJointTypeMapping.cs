using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The humanoid rig bone that each non-tip hand joint drives.</summary>
public static class HandJointTypeMapping
{
    // Indexed by HandJointType; null for the tips, which no rig bone carries.
    private static readonly HumanBodyBones?[] Left =
    [
        HumanBodyBones.LeftHand, HumanBodyBones.LeftHand,
        HumanBodyBones.LeftThumbProximal, HumanBodyBones.LeftThumbIntermediate, HumanBodyBones.LeftThumbDistal, null,
        HumanBodyBones.LeftIndexProximal, HumanBodyBones.LeftIndexIntermediate, HumanBodyBones.LeftIndexDistal, null,
        HumanBodyBones.LeftMiddleProximal, HumanBodyBones.LeftMiddleIntermediate, HumanBodyBones.LeftMiddleDistal, null,
        HumanBodyBones.LeftRingProximal, HumanBodyBones.LeftRingIntermediate, HumanBodyBones.LeftRingDistal, null,
        HumanBodyBones.LeftHand,
        HumanBodyBones.LeftLittleProximal, HumanBodyBones.LeftLittleIntermediate, HumanBodyBones.LeftLittleDistal, null,
    ];

    private static readonly HumanBodyBones?[] Right =
    [
        HumanBodyBones.RightHand, HumanBodyBones.RightHand,
        HumanBodyBones.RightThumbProximal, HumanBodyBones.RightThumbIntermediate, HumanBodyBones.RightThumbDistal, null,
        HumanBodyBones.RightIndexProximal, HumanBodyBones.RightIndexIntermediate, HumanBodyBones.RightIndexDistal, null,
        HumanBodyBones.RightMiddleProximal, HumanBodyBones.RightMiddleIntermediate, HumanBodyBones.RightMiddleDistal, null,
        HumanBodyBones.RightRingProximal, HumanBodyBones.RightRingIntermediate, HumanBodyBones.RightRingDistal, null,
        HumanBodyBones.RightHand,
        HumanBodyBones.RightLittleProximal, HumanBodyBones.RightLittleIntermediate, HumanBodyBones.RightLittleDistal, null,
    ];

    /// <summary>The bone of <paramref name="joint"/> on the side of <paramref name="hand"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A tip, or not a joint.</exception>
    public static HumanBodyBones ToHumanBodyBones(HandJointType joint, HandType hand) =>
        hand == HandType.LeftHand ? ToLeftHumanBodyBones(joint) : ToRightHumanBodyBones(joint);

    /// <summary>The left-hand bone of <paramref name="joint"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A tip, or not a joint.</exception>
    public static HumanBodyBones ToLeftHumanBodyBones(HandJointType joint) => Lookup(Left, joint);

    /// <summary>The right-hand bone of <paramref name="joint"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A tip, or not a joint.</exception>
    public static HumanBodyBones ToRightHumanBodyBones(HandJointType joint) => Lookup(Right, joint);

    private static HumanBodyBones Lookup(HumanBodyBones?[] table, HandJointType joint)
    {
        var i = (int)joint;
        if (i < 0 || i >= table.Length || table[i] is not { } bone)
        {
            throw new ArgumentOutOfRangeException(nameof(joint), joint, "No humanoid bone carries this hand joint.");
        }

        return bone;
    }
}
