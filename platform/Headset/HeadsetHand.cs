using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>What the runtime knows of one hand: whether it is tracked, how well, and its bone poses.</summary>
/// <remarks>Poses are in tracking space, which the stage origin puts at the scene's origin. Main thread only.</remarks>
public sealed class HeadsetHand
{
    /// <summary>Number of bones in a hand skeleton (ids 0 to 23).</summary>
    public const int BoneCount = 24;

    private readonly Vector3[] _positions = new Vector3[BoneCount];
    private readonly Quaternion[] _rotations = new Quaternion[BoneCount];

    internal HeadsetHand(HandSide side)
    {
        Side = side;
        Clear();
    }

    /// <summary>Which hand this is.</summary>
    public HandSide Side { get; }

    /// <summary>True while the hand is tracked now.</summary>
    public bool IsTracked { get; set; }

    /// <summary>How sure the runtime is of the hand; only meaningful while tracked.</summary>
    public TrackingConfidence Confidence { get; set; }

    /// <summary>True once the runtime has had a skeleton for this hand; until then skeletons have no bones.</summary>
    public bool HasData { get; private set; }

    /// <summary>The root pose of the hand (bone 0, at the wrist).</summary>
    public Vector3 RootPosition => _positions[(int)HandBoneId.WristRoot];

    /// <inheritdoc cref="RootPosition"/>
    public Quaternion RootRotation => _rotations[(int)HandBoneId.WristRoot];

    /// <summary>The pose of one bone in tracking space.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An id outside 0 to 23.</exception>
    public (Vector3 Position, Quaternion Rotation) GetBonePose(HandBoneId id)
    {
        var i = CheckId(id);
        return (_positions[i], _rotations[i]);
    }

    /// <summary>Sets the pose of one bone; the hand then has data.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An id outside 0 to 23.</exception>
    public void SetBonePose(HandBoneId id, Vector3 position, Quaternion rotation)
    {
        var i = CheckId(id);
        _positions[i] = position;
        _rotations[i] = rotation;
        HasData = true;
    }

    /// <summary>Poses the whole hand as an open, relaxed hand with its wrist at the given pose.</summary>
    public void SetOpenPose(Vector3 wristPosition, Quaternion wristRotation)
    {
        for (var id = 0; id < BoneCount; id++)
        {
            var (offset, rotation) = HandPoses.OpenHandBone(Side, (HandBoneId)id);
            SetBonePose((HandBoneId)id, wristPosition + wristRotation * offset, wristRotation * rotation);
        }
    }

    /// <summary>Poses the hand open, with the index fingertip brought onto the thumb tip: an index pinch.</summary>
    public void SetPinchPose(Vector3 wristPosition, Quaternion wristRotation)
    {
        SetOpenPose(wristPosition, wristRotation);
        var (thumb, _) = GetBonePose(HandBoneId.ThumbTip);
        var (_, tipRotation) = GetBonePose(HandBoneId.IndexTip);
        var (last, lastRotation) = GetBonePose(HandBoneId.Index3);
        SetBonePose(HandBoneId.IndexTip, thumb, tipRotation);
        // The last joint moves halfway, so the finger still reads as one bent finger.
        SetBonePose(HandBoneId.Index3, Vector3.Lerp(last, thumb, 0.5f), lastRotation);
    }

    /// <summary>Forgets the hand: untracked, low confidence, no skeleton data.</summary>
    public void Clear()
    {
        IsTracked = false;
        Confidence = TrackingConfidence.Low;
        HasData = false;
        Array.Fill(_positions, Vector3.zero);
        Array.Fill(_rotations, Quaternion.identity);
    }

    private static int CheckId(HandBoneId id)
    {
        var i = (int)id;
        if (i < 0 || i >= BoneCount)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a hand bone id.");
        }

        return i;
    }
}
