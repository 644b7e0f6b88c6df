namespace Kelvo.Vorna.SDK;

/// <summary>The joints of each finger from its base to its tip; each call returns a new array.</summary>
public static class JointSequence
{
    /// <summary><see cref="HandJointType.ThumbTrapezium"/> to <see cref="HandJointType.ThumbTip"/>, five joints.</summary>
    public static HandJointType[] GetThumbSequence() => Range(HandJointType.ThumbTrapezium, HandJointType.ThumbTip);

    /// <summary>Index proximal to tip, four joints.</summary>
    public static HandJointType[] GetIndexSequence() => Range(HandJointType.IndexProximal, HandJointType.IndexTip);

    /// <summary>Middle proximal to tip, four joints.</summary>
    public static HandJointType[] GetMiddleSequence() => Range(HandJointType.MiddleProximal, HandJointType.MiddleTip);

    /// <summary>Ring proximal to tip, four joints.</summary>
    public static HandJointType[] GetRingSequence() => Range(HandJointType.RingProximal, HandJointType.RingTip);

    /// <summary><see cref="HandJointType.LittleMetaCarpal"/> to <see cref="HandJointType.LittleTip"/>, five joints.</summary>
    public static HandJointType[] GetPinkySequence() => Range(HandJointType.LittleMetaCarpal, HandJointType.LittleTip);

    private static HandJointType[] Range(HandJointType first, HandJointType last)
    {
        var joints = new HandJointType[last - first + 1];
        for (var i = 0; i < joints.Length; i++)
        {
            joints[i] = first + i;
        }

        return joints;
    }
}
