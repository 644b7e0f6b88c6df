using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Utilities;

/// <summary>The checks and bone lists that every character template must satisfy.</summary>
/// <remarks>Main thread only.</remarks>
public static class CharacterValidation
{
    /// <summary>The animator on the character's object.</summary>
    /// <exception cref="InvalidOperationException">There is no animator, or its rig is not humanoid.</exception>
    public static Animator GetValidHumanoidAnimator(KelvoCharacter character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var animator = character.GetComponent<Animator>();
        if (animator is null || animator.IsDestroyed)
        {
            throw new InvalidOperationException("The Kelvo Character behaviour requires an animator");
        }

        if (!animator.isHuman)
        {
            throw new InvalidOperationException("The Kelvo Character behaviour requires a humanoid animator");
        }

        return animator;
    }

    /// <summary>The 67 bones a rig must map: 21 body bones, then 23 entries per hand (left first), one per hand joint.</summary>
    /// <remarks>A bone that plays two hand joints stands twice, so a missing one is reported twice.</remarks>
    public static HumanBodyBones[] GetRequiredHumanBodyBones()
    {
        var bones = new List<HumanBodyBones>(67)
        {
            HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head,
            HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
            HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
            HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, HumanBodyBones.LeftToes,
            HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, HumanBodyBones.RightToes,
        };
        AddHand(bones, "Left");
        AddHand(bones, "Right");
        return bones.ToArray();
    }

    /// <summary>The ten distal finger bones whose child is the finger tip, alternating left and right, thumb first.</summary>
    public static HumanBodyBones[] GetRequiredHumanFingerTips() =>
    [
        HumanBodyBones.LeftThumbDistal, HumanBodyBones.RightThumbDistal,
        HumanBodyBones.LeftIndexDistal, HumanBodyBones.RightIndexDistal,
        HumanBodyBones.LeftMiddleDistal, HumanBodyBones.RightMiddleDistal,
        HumanBodyBones.LeftRingDistal, HumanBodyBones.RightRingDistal,
        HumanBodyBones.LeftLittleDistal, HumanBodyBones.RightLittleDistal,
    ];

    /// <summary>Warns when a skinned mesh at or below the character has no mesh the CPU can read (recording needs one).</summary>
    /// <remarks>Offered to authoring tools; nothing at run time calls it. Our meshes live on the CPU, so only a missing mesh is unreadable.</remarks>
    public static void CheckModelIsReadable(KelvoCharacter character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var renderers = character.sceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        if (renderers.All(r => r.sharedMesh is { IsDestroyed: false }))
        {
            return;
        }

        EngineLog.Warning("character model for " + character.name + " is not imported as readable\n"
            + "this might cause issues if character is meant to be recorded\n");
    }

    private static void AddHand(List<HumanBodyBones> bones, string side)
    {
        HumanBodyBones B(string name) => Enum.Parse<HumanBodyBones>(side + name);

        bones.Add(B("Hand"));
        bones.Add(B("ThumbProximal"));
        bones.Add(B("ThumbProximal"));
        bones.Add(B("ThumbIntermediate"));
        bones.Add(B("ThumbDistal"));
        bones.Add(B("ThumbDistal"));
        foreach (var finger in new[] { "Index", "Middle", "Ring" })
        {
            bones.Add(B(finger + "Proximal"));
            bones.Add(B(finger + "Intermediate"));
            bones.Add(B(finger + "Distal"));
            bones.Add(B(finger + "Distal"));
        }

        bones.Add(B("LittleProximal"));
        bones.Add(B("LittleProximal"));
        bones.Add(B("LittleIntermediate"));
        bones.Add(B("LittleDistal"));
        bones.Add(B("LittleDistal"));
    }
}
