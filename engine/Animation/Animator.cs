namespace Kelvo.Engine;

/// <summary>Gives access to a character's rig: whether it is humanoid and which transform plays each humanoid bone.</summary>
/// <remarks>
/// Bones are found by the avatar's object names under the animator's own object (depth first, the first
/// match wins) and remembered; a remembered bone that was destroyed or moved out of the rig is looked up
/// again. Main thread only.
/// </remarks>
public sealed class Animator : Behaviour
{
    private Avatar? _avatar;
    private Transform?[] _bones = new Transform?[(int)HumanBodyBones.LastBone];

    /// <summary>The rig description; setting it forgets the bones found so far.</summary>
    public Avatar? avatar
    {
        get => _avatar is { IsDestroyed: false } a ? a : null;
        set
        {
            _avatar = value;
            _bones = new Transform?[(int)HumanBodyBones.LastBone];
        }
    }

    /// <summary>Whether the rig is humanoid (false without an avatar).</summary>
    public bool isHuman => avatar?.isHuman ?? false;

    /// <summary>Whether the animator has a valid avatar.</summary>
    public bool hasBoundPlayables => avatar is not null;

    /// <summary>The transform that plays <paramref name="humanBoneId"/>, or null when the rig has none (or is not humanoid).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="humanBoneId"/> is not a bone (for example <see cref="HumanBodyBones.LastBone"/>).</exception>
    public Transform? GetBoneTransform(HumanBodyBones humanBoneId)
    {
        if (humanBoneId < 0 || humanBoneId >= HumanBodyBones.LastBone)
        {
            throw new ArgumentOutOfRangeException(nameof(humanBoneId), humanBoneId, "Not a humanoid bone.");
        }

        var rig = avatar;
        if (rig is null || !rig.isHuman)
        {
            return null;
        }

        var index = (int)humanBoneId;
        var known = _bones[index];
        if (known is { IsDestroyed: false } && known.IsChildOf(transform))
        {
            return known;
        }

        var boneName = rig.GetBoneName(humanBoneId);
        var found = boneName is null ? null : FindInRig(transform, boneName);
        _bones[index] = found;
        return found;
    }

    private static Transform? FindInRig(Transform root, string boneName)
    {
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (child.name == boneName)
            {
                return child;
            }

            var deeper = FindInRig(child, boneName);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }
}
