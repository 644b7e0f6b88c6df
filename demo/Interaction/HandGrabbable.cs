using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Extensions;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Components;

/// <summary>A carriable thing: a hand inside its proximity trigger grabs it, and while grabbed it keeps its offset from that hand's wrist.</summary>
/// <remarks>Released objects drop from rest (no throw). Main thread only.</remarks>
public sealed class HandGrabbable : Behaviour
{
    private Transform? _trackedNode;
    private Transform? _trackedSource;
    private Rigidbody? _body;
    private HandProximityEvent? _proximity;

    public HandSkeleton? GrabbingHandSkeleton;
    public TrackedHand? GrabbingHand;
    public VornaEventClassT<HandSkeleton> OnGrabbed = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();
    public VornaEventClassT<HandSkeleton> OnReleased = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();

    public bool IsGrabbed { get; private set; }

    public Vector3 ReleaseForce { get; set; }

    /// <summary>The empty object that rides on the grabbing wrist.</summary>
    public Transform? TrackedNode => _trackedNode;

    /// <summary>Subscribes the grab to a hand that came into the trigger.</summary>
    public void ListenToGrab(TrackedHand hand)
    {
        if (hand.GetComponent<HandGrab>() is not { } grab)
        {
            return;
        }
        this.LogMessage("ListenToGrab: {0}", hand.name);
        grab.OnGrabCaptured.AddListener(PerformGrab);
    }

    /// <summary>Unsubscribes the grab from a hand that left the trigger (a held grab goes on).</summary>
    public void IgnoreGrab(TrackedHand hand)
    {
        if (hand.GetComponent<HandGrab>() is not { } grab)
        {
            return;
        }
        this.LogMessage("IgnoreGrab: {0}", hand.name);
        grab.OnGrabCaptured.RemoveListener(PerformGrab);
    }

    /// <summary>Starts carrying with the hand of that skeleton; nothing when the skeleton lacks its wrist bone.</summary>
    public void PerformGrab(HandSkeleton handSkeleton)
    {
        if (handSkeleton.TryFindBone(HandBoneId.WristRoot) is not { } wrist)
        {
            this.LogWarning("GrabWithoutWrist: Hand={0}", handSkeleton.name);
            return;
        }
        GrabbingHandSkeleton = handSkeleton;
        GrabbingHand = handSkeleton.GetComponent<TrackedHand>();
        handSkeleton.GetComponent<HandGrab>()?.OnGrabReleased.AddListener(ReleaseObject);
        _trackedSource = wrist.Transform;
        var node = TrackedNode ?? MakeNode();
        node.SetPositionAndRotation(transform.position, transform.rotation);
        node.SetParent(_trackedSource, worldPositionStays: true);
        if (_body is not null)
        {
            _body.useGravity = false;
        }
        IsGrabbed = true;
        OnGrabbed.Invoke(handSkeleton);
    }

    /// <summary>Lets go: the object drops from rest under gravity.</summary>
    public void ReleaseObject(HandSkeleton handSkeleton)
    {
        handSkeleton.GetComponent<HandGrab>()?.OnGrabReleased.RemoveListener(ReleaseObject);
        if (_body is not null)
        {
            ReleaseForce = Vector3.zero;
            _body.AddForce(ReleaseForce);
            _body.useGravity = true;
        }
        IsGrabbed = false;
        OnReleased.Invoke(handSkeleton);
    }

    /// <summary>Moves the object onto the tracked node.</summary>
    public void TrackGrabbingHand()
    {
        if (_trackedNode is null)
        {
            return;
        }
        if (_body is not null)
        {
            _body.velocity = Vector3.zero;
            _body.angularVelocity = Vector3.zero;
            _body.position = _trackedNode.position;
            _body.rotation = _trackedNode.rotation;
        }
        else
        {
            transform.SetPositionAndRotation(_trackedNode.position, _trackedNode.rotation);
        }
    }

    /// <remarks>Runs when the component wakes: takes body and proximity, subscribes to it, makes the tracked node.</remarks>
    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _proximity = this.EnsureComponent<HandProximityEvent>();
        _proximity.OnProximityEnter.AddListener(ListenToGrab);
        _proximity.OnProximityExit.AddListener(IgnoreGrab);
        MakeNode();
    }

    /// <remarks>Runs every frame: follows the grabbing wrist while grabbed.</remarks>
    protected override void Update()
    {
        if (IsGrabbed)
        {
            TrackGrabbingHand();
        }
    }

    private Transform MakeNode() => _trackedNode = GenerateTransform.Perform(name + "_Node");
}
