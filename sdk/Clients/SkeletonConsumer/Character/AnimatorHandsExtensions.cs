using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Collects the hand joints of a humanoid rig.</summary>
/// <remarks>Main thread only.</remarks>
public static class AnimatorHandsExtensions
{
    /// <summary>The 23 joints of the rig's right hand in hand-joint order (the same list as the transform helpers give).</summary>
    /// <remarks>Not an extension method: the transform helpers already extend the animator with this name.</remarks>
    /// <exception cref="InvalidOperationException">A hand bone is missing, or a distal bone has no tip.</exception>
    public static Transform[] GetQuestRightFingerJoints(Animator animator) => TransformExtensions.GetQuestRightFingerJoints(animator);

    /// <summary>The 23 joints of the rig's left hand in hand-joint order.</summary>
    /// <exception cref="InvalidOperationException">A hand bone is missing, or a distal bone has no tip.</exception>
    public static Transform[] GetQuestLeftFingerJoints(Animator animator) => TransformExtensions.GetQuestLeftFingerJoints(animator);

    /// <summary>The 17 joints without tips of one hand of the rig.</summary>
    public static Transform?[] GetHandJoints(this Animator animator, HandType hand) =>
        hand == HandType.LeftHand ? animator.GetLeftHandJoints() : animator.GetRightHandJoints();

    /// <summary>The left hand's 17 joints: hand, thumb base, thumb proximal and distal, index, middle and ring bones, little base and bones.</summary>
    public static Transform?[] GetLeftHandJoints(this Animator animator) => HandJoints(animator, left: true);

    /// <summary>The right hand's 17 joints.</summary>
    public static Transform?[] GetRightHandJoints(this Animator animator) => HandJoints(animator, left: false);

    /// <summary>The first child of a rig bone.</summary>
    /// <exception cref="NullReferenceException">The rig lacks the bone, or the bone has no child.</exception>
    public static Transform GetBoneTransformChild(this Animator animator, HumanBodyBones bone)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var t = animator.GetBoneTransform(bone)
            ?? throw new NullReferenceException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "requested bone transform {0} is null", bone));
        return t.childCount > 0
            ? t.GetChild(0)
            : throw new NullReferenceException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "request child for bone transform {0} is null", bone));
    }

    private static Transform?[] HandJoints(Animator animator, bool left)
    {
        ArgumentNullException.ThrowIfNull(animator);
        Transform? B(string name) => animator.GetBoneTransform(Enum.Parse<HumanBodyBones>((left ? "Left" : "Right") + name));

        return
        [
            B("Hand"),
            B("ThumbProximal")?.parent,
            B("ThumbProximal"),
            B("ThumbDistal"),
            B("IndexProximal"), B("IndexIntermediate"), B("IndexDistal"),
            B("MiddleProximal"), B("MiddleIntermediate"), B("MiddleDistal"),
            B("RingProximal"), B("RingIntermediate"), B("RingDistal"),
            B("LittleProximal")?.parent,
            B("LittleProximal"), B("LittleIntermediate"), B("LittleDistal"),
        ];
    }
}
