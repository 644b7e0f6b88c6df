using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Joint look-up and hand scaling over hands adapters' joint arrays.</summary>
public static class HandsAdapterExtensions
{
    /// <summary>The joint at index <paramref name="jointType"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The array is shorter than the joint's index.</exception>
    public static HandJointInfo GetJoint(this HandJointInfo[] jointPositions, HandJointType jointType) =>
        jointPositions[(int)jointType];

    /// <summary>The position of the joint at index <paramref name="jointType"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The array is shorter than the joint's index.</exception>
    public static Vector3 GetJointPosition(this HandJointInfo[] jointPositions, HandJointType jointType) =>
        jointPositions.GetJoint(jointType).Position;

    /// <summary>Scales the hand about its wrist in place and returns the same array.</summary>
    /// <remarks>
    /// Every position p becomes w + scale × (p − w) for the wrist w; rotations and confidences stay. This is
    /// the hand-frame transform M·S·M⁻¹ written out, so it also holds where the hand frame from the index
    /// and little knuckles is degenerate (knuckles together, or their midpoint on the wrist) and M has no
    /// inverse. An absent or empty array is returned unchanged.
    /// </remarks>
    /// <exception cref="IndexOutOfRangeException">A non-empty array that lacks the little finger's proximal joint.</exception>
    public static HandJointInfo[] ApplyScale(this HandJointInfo[] joints, float scale)
    {
        if (joints is null || joints.Length == 0)
        {
            return joints!;
        }

        // The hand frame rests on the index and little knuckles: a hand without them is malformed.
        _ = joints.GetJoint(HandJointType.LittleProximal);
        var wrist = joints.GetJointPosition(HandJointType.Wrist);
        for (var i = 0; i < joints.Length; i++)
        {
            var joint = joints[i];
            joints[i] = joint with { Position = wrist + (joint.Position - wrist) * scale };
        }

        return joints;
    }

    /// <summary><see cref="ApplyScale"/> of a new left-hand array of the adapter.</summary>
    public static HandJointInfo[] ScaleJointsLeft(this IHandsAdapter adapter, float scale)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        return adapter.GetLeftJointInfos().ApplyScale(scale);
    }

    /// <summary><see cref="ApplyScale"/> of a new right-hand array of the adapter.</summary>
    public static HandJointInfo[] ScaleJointsRight(this IHandsAdapter adapter, float scale)
    {
        ArgumentNullException.ThrowIfNull(adapter);
        return adapter.GetRightJointInfos().ApplyScale(scale);
    }
}
