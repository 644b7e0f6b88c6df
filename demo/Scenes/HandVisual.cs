using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Managers;
using PrimitiveType = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// Draws a tracked hand as a hand once its skeleton has bones: a small sphere on each joint, a thin cylinder along
/// each finger bone and a flat palm between the wrist and the knuckles; and puts a proximity collider on each fingertip.
/// </summary>
/// <remarks>
/// The joints ride on their bones; the finger bones and the palm are re-laid every late frame, after the skeleton
/// has taken the runtime's pose. The parts are drawn while the runtime tracks the hand and the hands manager shows
/// the hands: a hand that loses tracking keeps its last pose, and would otherwise hang frozen in the view.
/// Main thread only.
/// </remarks>
internal sealed class HandVisual : Behaviour
{
    private const float JointSphere = 0.016f;
    private const float BoneThickness = 0.011f;
    private const float PalmThickness = 0.018f;
    private const float TipCollider = 0.015f;

    // A shade darker than the joints and palm, so the fingers read against the palm.
    private static readonly Color BoneColor = new(0.82f, 0.64f, 0.52f, 1f);

    private static readonly HandBoneId[] Tips = [HandBoneId.ThumbTip, HandBoneId.IndexTip, HandBoneId.MiddleTip, HandBoneId.RingTip, HandBoneId.PinkyTip];

    /// <summary>Each finger from the wrist to its tip, joint by joint.</summary>
    internal static readonly HandBoneId[][] Fingers =
    [
        [HandBoneId.WristRoot, HandBoneId.Thumb0, HandBoneId.Thumb1, HandBoneId.Thumb2, HandBoneId.Thumb3, HandBoneId.ThumbTip],
        [HandBoneId.Index1, HandBoneId.Index2, HandBoneId.Index3, HandBoneId.IndexTip],
        [HandBoneId.Middle1, HandBoneId.Middle2, HandBoneId.Middle3, HandBoneId.MiddleTip],
        [HandBoneId.Ring1, HandBoneId.Ring2, HandBoneId.Ring3, HandBoneId.RingTip],
        [HandBoneId.WristRoot, HandBoneId.Pinky0, HandBoneId.Pinky1, HandBoneId.Pinky2, HandBoneId.Pinky3, HandBoneId.PinkyTip],
    ];

    private readonly List<(Transform From, Transform To, Transform Segment)> _segments = new();
    private readonly List<MeshRenderer> _parts = new();
    private HandSkeleton? _skeleton;
    private TrackedHand? _hand;
    private Transform? _palm;

    /// <summary>Whether the parts are drawn now: the hand is tracked and the hands are not hidden.</summary>
    internal bool Shown => (_hand ??= GetComponent<TrackedHand>()) is { IsTracked: true }
        && DemoHandsManager.Instance is not { IsDestroyed: false, HandsVisible: false };

    protected override void LateUpdate()
    {
        _skeleton ??= GetComponent<HandSkeleton>();
        if (_skeleton is null || _skeleton.Bones.Count == 0)
        {
            return;
        }
        var shown = Shown;
        if (_palm is null)
        {
            Build(_skeleton, shown);
        }
        // Every frame, not on a change: the hands manager switches every renderer below the hand on when it shows them.
        foreach (var part in _parts)
        {
            if (part.enabled != shown)
            {
                part.enabled = shown;
            }
        }
        if (!shown)
        {
            return;
        }
        foreach (var (from, to, segment) in _segments)
        {
            Lay(segment, from.position, to.position, BoneThickness);
        }
        LayPalm(_skeleton, _palm!);
    }

    /// <summary>The hand's parts, made once its bones exist.</summary>
    private void Build(HandSkeleton skeleton, bool shown)
    {
        var material = new Material { name = "Hand", color = SimulatedHands.HandColor };
        var boneMaterial = new Material { name = "Hand Bone", color = BoneColor };
        foreach (var bone in skeleton.Bones)
        {
            if (bone.Id == HandBoneId.ForearmStub)
            {
                continue;
            }
            var sphere = Part(PrimitiveType.Sphere, "Joint", bone.Transform, material, shown);
            sphere.localScale = Vector3.one * JointSphere;
            if (Array.IndexOf(Tips, bone.Id) >= 0)
            {
                var tip = new SceneObject("ProximityCollider") { tag = HandProximityEvent.HandProximityTag };
                tip.transform.SetParent(bone.Transform, worldPositionStays: false);
                tip.AddComponent<SphereCollider>().radius = TipCollider;
            }
        }
        foreach (var finger in Fingers)
        {
            for (var i = 1; i < finger.Length; i++)
            {
                var segment = Part(PrimitiveType.Cylinder, "Bone", transform, boneMaterial, shown);
                _segments.Add((Bone(skeleton, finger[i - 1]), Bone(skeleton, finger[i]), segment));
            }
        }
        _palm = Part(PrimitiveType.Cube, "Palm", transform, material, shown);
    }

    private Transform Part(PrimitiveType type, string name, Transform parent, Material material, bool shown)
    {
        var part = SceneObject.CreatePrimitive(type);
        part.name = name;
        // Only the fingertips' own colliders touch things: a part's collider would catch stands and grabbables.
        foreach (var collider in part.GetComponents<Collider>())
        {
            DestroyImmediate(collider);
        }
        part.transform.SetParent(parent, worldPositionStays: false);
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = material;
        // Bones can appear while the hands are hidden.
        renderer.enabled = shown;
        _parts.Add(renderer);
        return part.transform;
    }

    private static Transform Bone(HandSkeleton skeleton, HandBoneId id) => skeleton.Bones[(int)id].Transform;

    /// <summary>Stretches a unit cylinder (2 tall, 1 across) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Lay(Transform segment, Vector3 a, Vector3 b, float thickness)
    {
        var along = b - a;
        var length = along.magnitude;
        segment.position = (a + b) * 0.5f;
        segment.rotation = length > 1e-5f ? Quaternion.FromToRotation(Vector3.up, along / length) : Quaternion.identity;
        segment.localScale = new Vector3(thickness, length * 0.5f, thickness);
    }

    /// <summary>A flat box from the wrist to the knuckles, as wide as the index to the little finger's knuckles.</summary>
    private static void LayPalm(HandSkeleton skeleton, Transform palm)
    {
        var wrist = Bone(skeleton, HandBoneId.WristRoot).position;
        var index = Bone(skeleton, HandBoneId.Index1).position;
        var middle = Bone(skeleton, HandBoneId.Middle1).position;
        var pinky = Bone(skeleton, HandBoneId.Pinky1).position;
        var forward = middle - wrist;
        var across = index - pinky;
        if (forward.sqrMagnitude < 1e-10f || across.sqrMagnitude < 1e-10f)
        {
            return;
        }
        var up = Vector3.Cross(forward, across).normalized;
        palm.position = (wrist + index + middle + pinky) * 0.25f;
        palm.rotation = Quaternion.LookRotation(forward.normalized, up == Vector3.zero ? Vector3.up : up);
        palm.localScale = new Vector3(across.magnitude + BoneThickness, PalmThickness, forward.magnitude);
    }
}
