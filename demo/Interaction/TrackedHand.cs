using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vemtro.Components;

/// <summary>Fingers whose pinch against the thumb a <see cref="TrackedHand"/> reports.</summary>
public enum HandFinger
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Pinky = 4,
}

/// <summary>
/// The runtime's view of one tracked hand as the demo reads it: tracked, data-valid and high-confidence flags,
/// the pointer pose (a ray from the hand's pinch point, aimed from the head through it) and pinch detection per finger.
/// </summary>
/// <remarks>
/// Read from the simulated headset runtime each frame: a finger pinches while its tip is within
/// <see cref="PinchDistance"/> of the thumb tip. Main thread only.
/// </remarks>
public sealed class TrackedHand : Behaviour
{
    /// <summary>Which hand this is; set by the scene.</summary>
    public HandSide Side = HandSide.HandRight;

    /// <summary>Largest thumb-to-fingertip distance, in metres, that counts as a pinch.</summary>
    public float PinchDistance = 0.02f;

    private Transform? _pointerPose;

    /// <summary>True while the runtime tracks the hand.</summary>
    public bool IsTracked => Runtime.IsTracked;

    /// <summary>True once the runtime has skeleton data for the hand.</summary>
    public bool IsDataValid => Runtime.HasData;

    /// <summary>True while the hand is tracked with valid data at high confidence.</summary>
    public bool IsDataHighConfidence => IsTracked && IsDataValid && Runtime.Confidence == TrackingConfidence.High;

    /// <summary>True while the pointer pose can be used: tracked with valid data.</summary>
    /// <remarks>Settable so that scenes and tests can model a runtime that withholds the pointer pose.</remarks>
    public bool IsPointerPoseValid
    {
        get => IsTracked && IsDataValid && PointerPoseAvailable;
    }

    /// <summary>Whether the runtime offers a pointer pose at all; true unless a scene or test turns it off.</summary>
    public bool PointerPoseAvailable { get; set; } = true;

    /// <summary>The transform kept at the ray's origin and direction: at the thumb tip, facing away from the head through it.</summary>
    public Transform PointerPose => _pointerPose ??= MakePointerPose();

    private HeadsetHand Runtime => HeadsetRuntime.GetHand(Side);

    /// <summary>True while the finger's tip touches the thumb tip; false without valid data.</summary>
    public bool GetFingerIsPinching(HandFinger finger)
    {
        if (!IsDataValid || finger == HandFinger.Thumb)
        {
            return false;
        }
        var tip = finger switch
        {
            HandFinger.Index => HandBoneId.IndexTip,
            HandFinger.Middle => HandBoneId.MiddleTip,
            HandFinger.Ring => HandBoneId.RingTip,
            _ => HandBoneId.PinkyTip,
        };
        var thumb = Runtime.GetBonePose(HandBoneId.ThumbTip).Position;
        var other = Runtime.GetBonePose(tip).Position;
        return Vector3.Distance(thumb, other) <= PinchDistance;
    }

    /// <remarks>Runs every frame: keeps the pointer pose on the runtime's pinch point.</remarks>
    protected override void Update()
    {
        if (!IsDataValid)
        {
            return;
        }
        // Headset runtimes aim the hand ray from the body through the hand, so a small move of the hand sweeps
        // the ray across the room; the head stands in for the body here. The ray leaves from where the index finger
        // meets the thumb, which a pinch leaves in place: what lies behind that point in the view is what it presses.
        var origin = Runtime.GetBonePose(HandBoneId.ThumbTip).Position;
        var away = Camera.main is { } head ? origin - head.transform.position : Vector3.zero;
        var aim = away.sqrMagnitude > 1e-6f ? Quaternion.LookRotation(away.normalized, Runtime.RootRotation * Vector3.up) : Runtime.RootRotation;
        PointerPose.SetPositionAndRotation(origin, aim);
    }

    private Transform MakePointerPose()
    {
        var pose = new SceneObject("PointerPose").transform;
        pose.SetParent(transform, worldPositionStays: false);
        return pose;
    }
}
