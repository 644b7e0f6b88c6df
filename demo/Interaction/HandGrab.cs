using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Extensions;
using Kelvo.Vemtro.Utilities;

namespace Kelvo.Vemtro.Components;

/// <summary>
/// Turns a tracked hand's pose into two grab gestures, an index pinch and a closed hand (the middle fingertip
/// trigger inside the palm trigger), and raises capture when the first begins and release when the last ends.
/// </summary>
/// <remarks>
/// Sits on the object with the hand and its skeleton. The gesture triggers are built by <see cref="Initialize"/>,
/// which this component also calls itself in the first frame in which the skeleton has its bones. Main thread only.
/// </remarks>
public sealed class HandGrab : Behaviour
{
    private HandSkeleton? _handSkeleton;
    private TrackedHand? _hand;
    private Transform? _palmRoot;
    private Transform? _tipRoot;

    public bool IsPinching;
    public bool IsColliderGrabbing;
    public SceneObject? Palm;
    public float PalmRadius;
    public Vector3 PalmOffset;
    public float TipRadius;
    public Vector3 TipOffset;
    public VornaEventClassT<HandSkeleton> OnGrabCaptured = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();
    public VornaEventClassT<HandSkeleton> OnGrabReleased = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();

    /// <summary>True while either gesture holds.</summary>
    public bool IsGrabbing => IsPinching || IsColliderGrabbing;

    /// <summary>The skeleton's hand.</summary>
    public HandSide HandType => Skeleton.Side;

    /// <summary>True once the gesture triggers exist.</summary>
    public bool IsInitialized => Palm is not null;

    private HandSkeleton Skeleton => _handSkeleton ??= GetComponent<HandSkeleton>().ThrowIfNull();

    private bool HighConfidence => _hand is { IsDataHighConfidence: true };

    /// <summary>Builds the fingertip and palm triggers; does nothing while the skeleton has no bones.</summary>
    public void Initialize()
    {
        this.LogMessage("Initializing={0}", HandType);
        if (Skeleton.Bones.Count == 0)
        {
            this.LogWarning("SkeletonWithoutBones: Hand={0}", HandType);
            return;
        }
        DemoLayers.Ensure();
        _tipRoot = Skeleton.FindBone(HandBoneId.MiddleTip).Transform;
        var tip = GenerateTarget("TipProximity", TipOffset, _tipRoot);
        GenerateCollider(tip, TipRadius);

        _palmRoot = GeneratePalm.Perform(Skeleton);
        Palm = GenerateTarget("PalmProximity", PalmOffset, _palmRoot);
        GenerateCollider(Palm, PalmRadius);
        GenerateRigidbody(Palm);
        Palm.AddComponent<GrabPalm>()
            .SetTarget(tip)
            .ResetEvents()
            .AddCaptureListener(HandleGrabbed)
            .AddReleaseListener(HandleReleased);
        IsPinching = false;
        IsColliderGrabbing = false;
    }

    /// <summary>Ends both gestures and raises release when either was active; true when it did.</summary>
    public bool AttemptForceRelease()
    {
        if (!IsGrabbing)
        {
            return false;
        }
        IsPinching = false;
        IsColliderGrabbing = false;
        OnGrabReleased.Invoke(Skeleton);
        return true;
    }

    /// <summary>The fingertip entered the palm: a closed hand.</summary>
    public void HandleGrabbed()
    {
        if (!HighConfidence)
        {
            return;
        }
        IsColliderGrabbing = true;
        if (!IsPinching)
        {
            OnGrabCaptured.Invoke(Skeleton);
        }
    }

    /// <summary>The fingertip left the palm.</summary>
    public void HandleReleased()
    {
        IsColliderGrabbing = false;
        if (!IsPinching)
        {
            OnGrabReleased.Invoke(Skeleton);
        }
    }

    /// <summary>An empty object named label + "_L" or "_R" under the parent, on layer "Grab", moved by the offset.</summary>
    public SceneObject GenerateTarget(string label, Vector3 offset, Transform parent)
    {
        var target = GenerateEntity.Perform(label + "_" + (HandType == HandSide.HandLeft ? "L" : "R"), parent);
        target.SetLayer(DemoLayers.Grab);
        target.transform.localRotation = Quaternion.identity;
        target.transform.localPosition += offset;
        return target;
    }

    public static void GenerateCollider(SceneObject target, float radius) =>
        target.AddComponent<SphereCollider>().SetRadius(radius).SetTrigger(true);

    public static void GenerateRigidbody(SceneObject target) =>
        target.AddComponent<Rigidbody>().SetKinematic(true);

    /// <remarks>Runs when the component wakes: takes the hand and skeleton of its own object.</remarks>
    protected override void Awake()
    {
        _handSkeleton = GetComponent<HandSkeleton>();
        _hand = GetComponent<TrackedHand>();
    }

    /// <remarks>Runs every frame: builds the triggers once bones exist, then reads the pinch gesture.</remarks>
    protected override void Update()
    {
        _hand ??= GetComponent<TrackedHand>();
        if (!IsInitialized && _handSkeleton is { Bones.Count: > 0 })
        {
            Initialize();
        }
        if (!HighConfidence)
        {
            if (IsPinching || IsColliderGrabbing)
            {
                IsPinching = false;
                IsColliderGrabbing = false;
                OnGrabReleased.Invoke(Skeleton);
            }
            return;
        }
        var pinching = _hand!.GetFingerIsPinching(HandFinger.Index);
        if (pinching)
        {
            if (!IsPinching && !IsColliderGrabbing)
            {
                OnGrabCaptured.Invoke(Skeleton);
            }
        }
        else if (IsPinching && !IsColliderGrabbing)
        {
            OnGrabReleased.Invoke(Skeleton);
        }
        IsPinching = pinching;
    }
}
