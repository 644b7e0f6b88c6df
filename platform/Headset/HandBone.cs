using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>One bone of a hand skeleton: the runtime's id and the scene transform that follows it.</summary>
public sealed class HandBone
{
    internal HandBone(HandBoneId id, Transform transform)
    {
        Id = id;
        Transform = transform;
    }

    /// <summary>The runtime's bone id.</summary>
    public HandBoneId Id { get; }

    /// <summary>The scene transform posed from the runtime each frame.</summary>
    public Transform Transform { get; }
}
