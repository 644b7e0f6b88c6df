/*
 * Builds a fixed-order array of hand joint transforms from a humanoid rig, for either hand. Both
 * public methods pass a side flag to one shared routine, which looks bones up through the animator
 * and appends them finger by finger. Position in the array is the only thing that identifies a
 * joint, so a missing bone, parent or tip throws instead of leaving a gap that would shift later
 * entries.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class TransformExtensions
{
    /// <summary>The 23 joints of the right hand of a humanoid rig, in hand-joint order (wrist, thumb base, thumb, tip, four fingers).</summary>
    /// <exception cref="InvalidOperationException">The rig lacks one of the bones, or a distal bone has no child (tip).</exception>
    public static Transform[] GetQuestRightFingerJoints(this Animator animator) => FingerJoints(animator, left: false);

    /// <summary>The 23 joints of the left hand of a humanoid rig, in hand-joint order.</summary>
    /// <exception cref="InvalidOperationException">The rig lacks one of the bones, or a distal bone has no child (tip).</exception>
    public static Transform[] GetQuestLeftFingerJoints(this Animator animator) => FingerJoints(animator, left: true);

    /// <summary>
    /// The order of the additions fixes the indices: 0 hand, 1 thumb base, 2-5 thumb, 6-9 index,
    /// 10-13 middle, 14-17 ring, 18 little base, 19-22 little.
    /// </summary>
    private static Transform[] FingerJoints(Animator animator, bool left)
    {
        ArgumentNullException.ThrowIfNull(animator);
        // Picks the bone for the requested side, so the order is written once and both hands share
        // it.
        HumanBodyBones B(HumanBodyBones l, HumanBodyBones r) => left ? l : r;

        var joints = new List<Transform>(23)
        {
            Bone(animator, B(HumanBodyBones.LeftHand, HumanBodyBones.RightHand)),
        };

        var thumbProximal = Bone(animator, B(HumanBodyBones.LeftThumbProximal, HumanBodyBones.RightThumbProximal));
        // The base is read from the hierarchy, not from a humanoid bone: it is whatever transform
        // the proximal bone hangs from, even the hand itself, which would then appear twice.
        joints.Add(thumbProximal.parent ?? throw new InvalidOperationException("requested parent of bone transform " + thumbProximal.name + " is null"));
        AddFinger(joints, animator,
            B(HumanBodyBones.LeftThumbProximal, HumanBodyBones.RightThumbProximal),
            B(HumanBodyBones.LeftThumbIntermediate, HumanBodyBones.RightThumbIntermediate),
            B(HumanBodyBones.LeftThumbDistal, HumanBodyBones.RightThumbDistal));
        AddFinger(joints, animator,
            B(HumanBodyBones.LeftIndexProximal, HumanBodyBones.RightIndexProximal),
            B(HumanBodyBones.LeftIndexIntermediate, HumanBodyBones.RightIndexIntermediate),
            B(HumanBodyBones.LeftIndexDistal, HumanBodyBones.RightIndexDistal));
        AddFinger(joints, animator,
            B(HumanBodyBones.LeftMiddleProximal, HumanBodyBones.RightMiddleProximal),
            B(HumanBodyBones.LeftMiddleIntermediate, HumanBodyBones.RightMiddleIntermediate),
            B(HumanBodyBones.LeftMiddleDistal, HumanBodyBones.RightMiddleDistal));
        AddFinger(joints, animator,
            B(HumanBodyBones.LeftRingProximal, HumanBodyBones.RightRingProximal),
            B(HumanBodyBones.LeftRingIntermediate, HumanBodyBones.RightRingIntermediate),
            B(HumanBodyBones.LeftRingDistal, HumanBodyBones.RightRingDistal));

        var littleProximal = Bone(animator, B(HumanBodyBones.LeftLittleProximal, HumanBodyBones.RightLittleProximal));
        // Index 18 comes from the parent, as for the thumb; index, middle and ring get no such
        // entry, hence 1 + 5 + 3 * 4 + 5 = 23.
        joints.Add(littleProximal.parent ?? throw new InvalidOperationException("requested parent of bone transform " + littleProximal.name + " is null"));
        AddFinger(joints, animator,
            B(HumanBodyBones.LeftLittleProximal, HumanBodyBones.RightLittleProximal),
            B(HumanBodyBones.LeftLittleIntermediate, HumanBodyBones.RightLittleIntermediate),
            B(HumanBodyBones.LeftLittleDistal, HumanBodyBones.RightLittleDistal));
        return joints.ToArray();
    }

    /// <summary>
    /// Appends exactly four entries, from the palm outwards.
    /// </summary>
    private static void AddFinger(List<Transform> joints, Animator animator, HumanBodyBones proximal, HumanBodyBones intermediate, HumanBodyBones distal)
    {
        joints.Add(Bone(animator, proximal));
        joints.Add(Bone(animator, intermediate));
        var last = Bone(animator, distal);
        joints.Add(last);
        // The tip is the distal bone's first child, so child order matters when there are several.
        joints.Add(last.childCount > 0
            ? last.GetChild(0)
            : throw new InvalidOperationException("request child for bone transform " + distal + " is null"));
    }

    /// <summary>
    /// Turns a null lookup into an exception naming the bone, so callers can use the result
    /// unchecked.
    /// </summary>
    private static Transform Bone(Animator animator, HumanBodyBones bone) =>
        animator.GetBoneTransform(bone) ?? throw new InvalidOperationException("requested bone transform " + bone + " is null");
}
