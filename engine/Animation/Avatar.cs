namespace Kelvo.Engine;

/// <summary>Describes a rig: for a humanoid one, which bone object (by name) plays each humanoid bone.</summary>
/// <remarks>Shared by every copy of a character; each <see cref="Animator"/> finds the named bones under its own object.</remarks>
public sealed class Avatar : EngineObject
{
    private readonly string?[] _boneNames;

    private Avatar(string?[] boneNames, bool isHuman)
    {
        _boneNames = boneNames;
        this.isHuman = isHuman;
        name = isHuman ? "Humanoid Avatar" : "Generic Avatar";
    }

    /// <summary>Whether the rig is humanoid.</summary>
    public bool isHuman { get; }

    /// <summary>Whether the avatar describes a usable rig (always, once built).</summary>
    public bool isValid => !IsDestroyed;

    /// <summary>A humanoid avatar mapping each listed bone to the name of its object in the rig.</summary>
    /// <exception cref="ArgumentException">A bone value out of range, or an empty object name.</exception>
    public static Avatar CreateHuman(IReadOnlyDictionary<HumanBodyBones, string> boneNames)
    {
        ArgumentNullException.ThrowIfNull(boneNames);
        var names = new string?[(int)HumanBodyBones.LastBone];
        foreach (var (bone, objectName) in boneNames)
        {
            if (bone < 0 || bone >= HumanBodyBones.LastBone)
            {
                throw new ArgumentException("Not a humanoid bone: " + bone + ".", nameof(boneNames));
            }

            ArgumentException.ThrowIfNullOrEmpty(objectName, nameof(boneNames));
            names[(int)bone] = objectName;
        }

        return new Avatar(names, isHuman: true);
    }

    /// <summary>An avatar of a rig that is not humanoid: it maps no bones.</summary>
    public static Avatar CreateGeneric() => new(new string?[(int)HumanBodyBones.LastBone], isHuman: false);

    /// <summary>The name of the object that plays <paramref name="bone"/>, or null.</summary>
    internal string? GetBoneName(HumanBodyBones bone) => _boneNames[(int)bone];
}
