using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK;

/// <summary>One hand of the headset runtime: its tracking and skeleton components and the bones in joint order.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class OVRTrackedHand
{
    private Transform[] _boneTransforms = [];

    /// <summary>Makes a scene object named after <paramref name="type"/> under <paramref name="parent"/> with the runtime's hand components.</summary>
    public OVRTrackedHand(HandType type, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new SceneObject(type.ToString());
        go.transform.SetParent(parent, worldPositionStays: false);

        var side = ToRuntime(type);
        Hand = go.AddComponent<HandTracking>();
        Hand.SetValue("HandType", side);
        Skeleton = go.AddComponent<HandSkeleton>();
        Skeleton.SetValue("_skeletonType", side);
        Skeleton.SetValue("_updateRootPose", true);
        Type = type;
    }

    /// <summary>The runtime's hand-skeleton component.</summary>
    public HandSkeleton Skeleton { get; }

    /// <summary>The runtime's hand-tracking component.</summary>
    public HandTracking Hand { get; }

    /// <summary>Which hand.</summary>
    public HandType Type { get; }

    /// <summary>True once the runtime has given the skeleton its bones.</summary>
    public bool HasBones => Skeleton.Bones.Count > 0;

    /// <summary>The 23 bone transforms in <see cref="HandJointType"/> order, or empty before the runtime has hand data.</summary>
    /// <remarks>
    /// Filled once, at the first request with bones; entry 0 is the skeleton's own transform, refreshed on
    /// each request. A skeleton that lacks one of the joints' bones leaves the list empty (no data) and is
    /// tried again at the next request. The returned array is the hand's own.
    /// </remarks>
    public Transform[] GetOVRBoneTransforms()
    {
        if (_boneTransforms.Length == 0 && HasBones)
        {
            _boneTransforms = FindBones() ?? [];
        }

        if (_boneTransforms.Length == 0)
        {
            return _boneTransforms;
        }

        _boneTransforms[0] = Skeleton.transform;
        return _boneTransforms;
    }

    /// <summary>The runtime's numbering of a hand.</summary>
    internal static HandSide ToRuntime(HandType type) =>
        type == HandType.RightHand ? HandSide.HandRight : HandSide.HandLeft;

    private Transform[]? FindBones()
    {
        var bones = new Transform[HandJointTypes.Count];
        bones[0] = Skeleton.transform;
        for (var i = 1; i < bones.Length; i++)
        {
            var id = HandJointTypeOculusMapping.ToBoneId((HandJointType)i);
            var bone = Skeleton.Bones.FirstOrDefault(b => (int)b.Id == id);
            if (bone is null)
            {
                return null;
            }

            bones[i] = bone.Transform;
        }

        return bones;
    }
}
