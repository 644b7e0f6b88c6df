using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>One joint of a tracked hand: which joint, how confident, and its pose in scene space.</summary>
/// <param name="HandType">The hand the joint belongs to.</param>
/// <param name="JointType">The joint.</param>
/// <param name="Confidence">0 means not tracked, 1 fully confident.</param>
/// <param name="Position">Scene-space position.</param>
/// <param name="Rotation">Scene-space rotation.</param>
public readonly record struct HandJointInfo(
    HandType HandType,
    HandJointType JointType,
    float Confidence,
    Vector3 Position,
    Quaternion Rotation)
{
    /// <summary>An untracked joint: confidence 0, at the origin, identity rotation.</summary>
    public HandJointInfo(HandType handType, HandJointType jointType)
        : this(handType, jointType, 0f, Vector3.zero, Quaternion.identity)
    {
    }
}
