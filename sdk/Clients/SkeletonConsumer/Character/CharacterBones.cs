/*
 * Keeps direct references to the main body joints of one humanoid rig, so that code can reach a
 * joint without asking the animator again. FromAnimator looks up each bone once and returns a new
 * record. The record is a snapshot that nothing here refreshes, so a changed rig needs a new one.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The key bones of a character's humanoid rig, stored with the template when the character is authored.</summary>
/// <remarks>The shoulder entries hold the upper arms (the shoulder joint), not the collar bones.</remarks>
[Serializable]
public sealed class CharacterBones
{
    /// <summary>
    /// FromAnimator puts the hips bone here as well as in Hips, so both fields then name the same
    /// transform, not the character's top object.
    /// </summary>
    public Transform? root;
    public Transform? Hips;
    /// <summary>
    /// Holds the upper leg bone, which pivots at the hip; likewise the knee holds the lower leg.
    /// </summary>
    public Transform? LeftHip;
    public Transform? LeftKnee;
    public Transform? leftFoot;
    public Transform? RightHip;
    public Transform? RightKnee;
    public Transform? rightFoot;
    public Transform? LeftShoulder;
    public Transform? LeftElbow;
    /// <summary>
    /// Holds the hand bone, as the elbow holds the lower arm.
    /// </summary>
    public Transform? LeftWrist;
    public Transform? RightShoulder;
    public Transform? RightElbow;
    public Transform? RightWrist;
    public Transform? head;
    public Transform? LeftToe;
    public Transform? RightToe;

    /// <summary>A record filled from the humanoid bones of <paramref name="animator"/>.</summary>
    public static CharacterBones FromAnimator(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        // Lookups are stored unchecked: a bone the animator returns as null leaves its field null,
        // so readers must test each one.
        return new CharacterBones
        {
            root = animator.GetBoneTransform(HumanBodyBones.Hips),
            Hips = animator.GetBoneTransform(HumanBodyBones.Hips),
            LeftHip = animator.GetBoneTransform(HumanBodyBones.LeftUpperLeg),
            LeftKnee = animator.GetBoneTransform(HumanBodyBones.LeftLowerLeg),
            leftFoot = animator.GetBoneTransform(HumanBodyBones.LeftFoot),
            RightHip = animator.GetBoneTransform(HumanBodyBones.RightUpperLeg),
            RightKnee = animator.GetBoneTransform(HumanBodyBones.RightLowerLeg),
            rightFoot = animator.GetBoneTransform(HumanBodyBones.RightFoot),
            LeftShoulder = animator.GetBoneTransform(HumanBodyBones.LeftUpperArm),
            LeftElbow = animator.GetBoneTransform(HumanBodyBones.LeftLowerArm),
            LeftWrist = animator.GetBoneTransform(HumanBodyBones.LeftHand),
            RightShoulder = animator.GetBoneTransform(HumanBodyBones.RightUpperArm),
            RightElbow = animator.GetBoneTransform(HumanBodyBones.RightLowerArm),
            RightWrist = animator.GetBoneTransform(HumanBodyBones.RightHand),
            head = animator.GetBoneTransform(HumanBodyBones.Head),
            LeftToe = animator.GetBoneTransform(HumanBodyBones.LeftToes),
            RightToe = animator.GetBoneTransform(HumanBodyBones.RightToes),
        };
    }
}
