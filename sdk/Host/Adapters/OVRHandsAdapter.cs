using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK;

/// <summary>The headset runtime's tracked hands as 23-joint arrays.</summary>
/// <remarks>
/// Making it adds a scene object "OVRHandsAdapter" with one child per hand, which lives for the process.
/// Every joint of a hand carries the hand's confidence: 0 untracked, else 0.3 or 1.0 by the runtime's
/// low or high confidence. Main thread only.
/// </remarks>
public sealed class OVRHandsAdapter : IHandsAdapter
{
    /// <summary>Confidence of a hand the runtime tracks with low confidence.</summary>
    public const float LowTrackingConfidence = 0.3f;

    /// <summary>Confidence of a hand the runtime tracks with high confidence.</summary>
    public const float HighTrackingConfidence = 1.0f;

    // Indexed by HandType: right hand at 0, left hand at 1.
    private readonly OVRTrackedHand[] _tracked;

    /// <summary>Makes the adapter's scene objects and the runtime's components of both hands.</summary>
    public OVRHandsAdapter()
    {
        var root = new SceneObject("OVRHandsAdapter").transform;
        _tracked =
        [
            new OVRTrackedHand(HandType.RightHand, root),
            new OVRTrackedHand(HandType.LeftHand, root),
        ];
    }

    /// <inheritdoc />
    public string SourceDevice => "OculusQuest";

    /// <summary>The tracked hand of that side.</summary>
    internal OVRTrackedHand GetTrackedHand(HandType type) => _tracked[(int)type];

    /// <inheritdoc />
    public HandJointInfo[] GetRightJointInfos() => GetJointInfos(HandType.RightHand);

    /// <inheritdoc />
    public HandJointInfo[] GetLeftJointInfos() => GetJointInfos(HandType.LeftHand);

    /// <summary>The confidence of a hand: 0 untracked, else high or low by the runtime's report.</summary>
    public static float CalculateConfidence(HandTracking hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (!hand.IsTracked)
        {
            return 0f;
        }

        return hand.HandConfidence == TrackingConfidence.High ? HighTrackingConfidence : LowTrackingConfidence;
    }

    private HandJointInfo[] GetJointInfos(HandType type)
    {
        var hand = _tracked[(int)type];
        var bones = hand.GetOVRBoneTransforms();
        var confidence = CalculateConfidence(hand.Hand);
        var joints = new HandJointInfo[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            joints[i] = new HandJointInfo(type, (HandJointType)i, confidence, bones[i].position, bones[i].rotation);
        }

        return joints;
    }
}
