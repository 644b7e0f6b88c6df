using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A hands source read from a hand rig placed in the scene, whose wrists can follow the wearer's person or the platform's hands.</summary>
/// <remarks>
/// Main thread only: set-up when the component is created, the wrist step each frame, and the consumer's late-frame
/// reads. A scene hands it to the consumer with <see cref="SkeletonConsumer.SetHandsAdapterOverride"/>.
/// </remarks>
public sealed class CustomHandsAdapter : Behaviour, IHandsAdapter
{
    private const float MinimumDeviceConfidence = 0.1f;

    private HandJointType[] _jointTypes = [];
    private Transform?[] _leftJoints = [];
    private Transform?[] _rightJoints = [];

    /// <summary>What the wrist transforms follow each frame; <see cref="WristTrackingModeType.None"/> by default.</summary>
    public WristTrackingModeType WristTrackingMode = WristTrackingModeType.None;

    /// <summary>The left hand's transforms, set in the scene.</summary>
    public HandMapping LeftHand = new();

    /// <summary>The right hand's transforms, set in the scene.</summary>
    public HandMapping RightHand = new();

    /// <summary>What the wrist transforms follow.</summary>
    public enum WristTrackingModeType
    {
        None = 0,
        TrackActivePerson = 1,
        TrackDeviceAdapter = 2,
    }

    /// <inheritdoc />
    public string SourceDevice => "CustomHandModel";

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">A transform of the right mapping is not assigned.</exception>
    public HandJointInfo[] GetRightJointInfos() => Read(HandType.RightHand, _rightJoints);

    /// <inheritdoc />
    /// <exception cref="InvalidOperationException">A transform of the left mapping is not assigned.</exception>
    public HandJointInfo[] GetLeftJointInfos() => Read(HandType.LeftHand, _leftJoints);

    /// <summary>Takes the joint lists from the two mappings.</summary>
    protected override void Awake()
    {
        _jointTypes = HandJointTypes.GetTypes();
        _leftJoints = (LeftHand ?? new HandMapping()).ToArray();
        _rightJoints = (RightHand ?? new HandMapping()).ToArray();
    }

    /// <summary>Moves the wrists after their source, left hand first.</summary>
    protected override void Update()
    {
        if (WristTrackingMode == WristTrackingModeType.None)
        {
            return;
        }

        TrackWrist(HandType.LeftHand);
        TrackWrist(HandType.RightHand);
    }

    private HandJointInfo[] Read(HandType hand, Transform?[] joints)
    {
        var infos = new HandJointInfo[joints.Length];
        for (var i = 0; i < joints.Length; i++)
        {
            var t = joints[i] is { IsDestroyed: false } joint
                ? joint
                : throw new InvalidOperationException(nameof(CustomHandsAdapter) + " has no transform for the " + hand + " joint " + _jointTypes[i] + ".");
            infos[i] = new HandJointInfo(hand, _jointTypes[i], 1f, t.position, t.rotation);
        }

        return infos;
    }

    private void TrackWrist(HandType hand)
    {
        var wrist = (hand == HandType.LeftHand ? LeftHand : RightHand)?.Wrist;
        if (wrist is not { IsDestroyed: false })
        {
            return;
        }

        if (WristTrackingMode == WristTrackingModeType.TrackDeviceAdapter)
        {
            var adapter = HandsAdapterFactory.GetAdapter();
            var joints = hand == HandType.LeftHand ? adapter.GetLeftJointInfos() : adapter.GetRightJointInfos();
            if (joints is { Length: > 0 } && joints[0].Confidence > MinimumDeviceConfidence)
            {
                wrist.SetPositionAndRotation(joints[0].Position, joints[0].Rotation);
                return;
            }
        }

        var animator = SkeletonConsumer.Live?.ActivePerson?.Character?.Animator;
        var personWrist = animator?.GetBoneTransform(hand == HandType.LeftHand ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
        if (personWrist is { IsDestroyed: false })
        {
            wrist.position = personWrist.position;
        }
    }

    /// <summary>One hand's transforms, in the scene.</summary>
    [Serializable]
    public sealed class HandMapping
    {
        /// <summary>Which hand this describes; not read by the adapter.</summary>
        public HandType Type;

        /// <summary>The hand model's object; not read by the adapter.</summary>
        public SceneObject? Source;

        public Transform? Wrist;
        public ThumbJoints Thumb = new();
        public IndexJoints Index = new();
        public MiddleJoints Middle = new();
        public RingJoints Ring = new();
        public PinkyJoints Pinky = new();

        /// <summary>The 23 transforms in hand-joint order.</summary>
        public Transform?[] ToArray() =>
        [
            Wrist,
            .. (Thumb ?? new()).ToArray(),
            .. (Index ?? new()).ToArray(),
            .. (Middle ?? new()).ToArray(),
            .. (Ring ?? new()).ToArray(),
            .. (Pinky ?? new()).ToArray(),
        ];
    }

    /// <summary>The thumb's five transforms.</summary>
    [Serializable]
    public sealed class ThumbJoints
    {
        public Transform? Trapezium;
        public Transform? MetaCarpal;
        public Transform? Proximal;
        public Transform? Distal;
        public Transform? Tip;

        /// <summary>The transforms in the order listed.</summary>
        public Transform?[] ToArray() => [Trapezium, MetaCarpal, Proximal, Distal, Tip];
    }

    /// <summary>The index finger's four transforms.</summary>
    [Serializable]
    public sealed class IndexJoints
    {
        public Transform? Proximal;
        public Transform? Intermediate;
        public Transform? Distal;
        public Transform? Tip;

        /// <summary>The transforms in the order listed.</summary>
        public Transform?[] ToArray() => [Proximal, Intermediate, Distal, Tip];
    }

    /// <summary>The middle finger's four transforms.</summary>
    [Serializable]
    public sealed class MiddleJoints
    {
        public Transform? Proximal;
        public Transform? Intermediate;
        public Transform? Distal;
        public Transform? Tip;

        /// <summary>The transforms in the order listed.</summary>
        public Transform?[] ToArray() => [Proximal, Intermediate, Distal, Tip];
    }

    /// <summary>The ring finger's four transforms.</summary>
    [Serializable]
    public sealed class RingJoints
    {
        public Transform? Proximal;
        public Transform? Intermediate;
        public Transform? Distal;
        public Transform? Tip;

        /// <summary>The transforms in the order listed.</summary>
        public Transform?[] ToArray() => [Proximal, Intermediate, Distal, Tip];
    }

    /// <summary>The little finger's five transforms.</summary>
    [Serializable]
    public sealed class PinkyJoints
    {
        public Transform? MetaCarpal;
        public Transform? Proximal;
        public Transform? Intermediate;
        public Transform? Distal;
        public Transform? Tip;

        /// <summary>The transforms in the order listed.</summary>
        public Transform?[] ToArray() => [MetaCarpal, Proximal, Intermediate, Distal, Tip];
    }
}
