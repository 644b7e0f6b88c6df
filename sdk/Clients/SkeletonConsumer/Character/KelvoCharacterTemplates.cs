using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Builds the character templates of this system: the code-built humanoid with its avatar component set up.</summary>
/// <remarks>
/// Stands in for the authoring tool: it attaches <see cref="KelvoCharacter"/> and runs its authoring reset, so the
/// template arrives with its animator reference and key-bone record stored. Main thread only.
/// </remarks>
public static class KelvoCharacterTemplates
{
    /// <summary>The name the default character template is registered under.</summary>
    public const string DefaultName = HumanoidCharacter.DefaultName;

    /// <summary>A new humanoid character carrying a set-up <see cref="KelvoCharacter"/>, as a root of the active scene.</summary>
    /// <exception cref="ArgumentException">An empty name.</exception>
    public static KelvoCharacter Build(string name = DefaultName)
    {
        var root = HumanoidCharacter.Build(name);
        var character = root.AddComponent<KelvoCharacter>();
        character.Reset();
        return character;
    }

    /// <summary>Registers the default character template, unless a template of that name with an avatar component exists.</summary>
    /// <remarks>A plain humanoid registered under the name (without the avatar component) is replaced.</remarks>
    /// <returns>The template's avatar component.</returns>
    public static KelvoCharacter RegisterDefault(string name = DefaultName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Templates.TryGet(name, out var existing) && existing.GetComponent<KelvoCharacter>() is { } registered)
        {
            return registered;
        }

        var character = Build(name);
        Templates.Register(name, character.sceneObject);
        return character;
    }
}
