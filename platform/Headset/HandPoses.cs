using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>A plausible open hand for the simulated runtime: each bone's offset from the wrist.</summary>
/// <remarks>
/// The wrist frame has the fingers along +z and the palm facing -y; the thumb lies towards +x on the
/// left hand and -x on the right. Lengths are those of an adult hand, in metres.
/// </remarks>
public static class HandPoses
{
    // Across the palm from the thumb side: index, middle, ring, little finger.
    private static readonly float[] FingerLateral = [0.03f, 0.01f, -0.01f, -0.03f];
    private static readonly float[] SegmentLengths = [0.045f, 0.027f, 0.02f, 0.018f];
    private const float KnuckleDepth = 0.09f;

    private static readonly Vector3[] Thumb =
    [
        new(0.02f, -0.005f, 0.02f),
        new(0.035f, -0.01f, 0.04f),
        new(0.05f, -0.01f, 0.06f),
        new(0.06f, -0.01f, 0.085f),
        new(0.065f, -0.01f, 0.105f),
    ];

    /// <summary>The bone's position relative to the wrist and its rotation, in the wrist's frame.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An id outside 0 to 23.</exception>
    public static (Vector3 Offset, Quaternion Rotation) OpenHandBone(HandSide side, HandBoneId id)
    {
        var thumbSide = side == HandSide.HandLeft ? 1f : -1f;
        var offset = id switch
        {
            HandBoneId.WristRoot => Vector3.zero,
            HandBoneId.ForearmStub => new Vector3(0, 0, -0.05f),
            >= HandBoneId.Thumb0 and <= HandBoneId.Thumb3 => Thumb[id - HandBoneId.Thumb0],
            HandBoneId.ThumbTip => Thumb[4],
            >= HandBoneId.Index1 and <= HandBoneId.Index3 => Finger(0, id - HandBoneId.Index1),
            >= HandBoneId.Middle1 and <= HandBoneId.Middle3 => Finger(1, id - HandBoneId.Middle1),
            >= HandBoneId.Ring1 and <= HandBoneId.Ring3 => Finger(2, id - HandBoneId.Ring1),
            HandBoneId.Pinky0 => new Vector3(FingerLateral[3] * 0.6f, 0, 0.03f),
            >= HandBoneId.Pinky1 and <= HandBoneId.Pinky3 => Finger(3, id - HandBoneId.Pinky1),
            HandBoneId.IndexTip => Finger(0, 3),
            HandBoneId.MiddleTip => Finger(1, 3),
            HandBoneId.RingTip => Finger(2, 3),
            HandBoneId.PinkyTip => Finger(3, 3),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Not a hand bone id."),
        };
        return (new Vector3(offset.x * thumbSide, offset.y, offset.z), Quaternion.identity);
    }

    // Joint j of finger f: 0 is the knuckle, each further joint one segment along the finger.
    private static Vector3 Finger(int finger, int joint)
    {
        var z = KnuckleDepth;
        for (var i = 0; i < joint; i++)
        {
            z += SegmentLengths[i];
        }

        return new Vector3(FingerLateral[finger], 0, z);
    }
}
