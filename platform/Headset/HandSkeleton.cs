using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>
/// The runtime's hand-skeleton component: one scene transform per bone, posed from the runtime every frame.
/// </summary>
/// <remarks>
/// Which hand is set in the field <c>_skeletonType</c>; with <c>_updateRootPose</c> the component's own
/// transform follows the hand's root pose. <see cref="Bones"/> stays empty until the runtime has had data
/// for the hand, then holds all 24 bones in id order for good. Main thread only.
/// </remarks>
public sealed class HandSkeleton : Behaviour
{
    private readonly List<HandBone> _bones = new();
    private Transform? _bonesRoot;

#pragma warning disable IDE1006, IDE0044
    // Named as the runtime names them: callers set them by reflection.
    private HandSide _skeletonType = HandSide.HandLeft;
    private bool _updateRootPose = false;
#pragma warning restore IDE1006, IDE0044

    /// <summary>The hand this skeleton follows.</summary>
    public HandSide Side => _skeletonType;

    /// <summary>True when the component's own transform follows the hand's root pose.</summary>
    public bool UpdatesRootPose => _updateRootPose;

    /// <summary>The bones in id order; empty until the runtime has hand data.</summary>
    public IReadOnlyList<HandBone> Bones => _bones;

    /// <remarks>Runs every frame: takes the runtime's latest pose while it has one; bones keep their last pose otherwise.</remarks>
    protected override void Update()
    {
        var hand = HeadsetRuntime.GetHand(_skeletonType);
        if (!hand.HasData)
        {
            return;
        }

        if (_updateRootPose)
        {
            transform.SetPositionAndRotation(hand.RootPosition, hand.RootRotation);
        }

        EnsureBones();
        foreach (var bone in _bones)
        {
            var (position, rotation) = hand.GetBonePose(bone.Id);
            bone.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    private void EnsureBones()
    {
        if (_bones.Count > 0)
        {
            return;
        }

        _bonesRoot = new SceneObject("Bones").transform;
        _bonesRoot.SetParent(transform, worldPositionStays: false);
        for (var id = 0; id < HeadsetHand.BoneCount; id++)
        {
            var bone = new SceneObject("Bone_" + ((HandBoneId)id).ToString()).transform;
            bone.SetParent(_bonesRoot, worldPositionStays: false);
            _bones.Add(new HandBone((HandBoneId)id, bone));
        }
    }
}
