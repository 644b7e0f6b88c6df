using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>The synthetic humanoid character of the tests: the engine's own code-built character.</summary>
/// <remarks>Build it inside a <see cref="ManualEngine"/> (or an <see cref="EngineFixture"/>), whose reset removes it again.</remarks>
public static class SyntheticHumanoid
{
    /// <summary>A fresh character in the active scene at the origin, in its rest pose.</summary>
    public static SceneObject Create(string name = HumanoidCharacter.DefaultName) => HumanoidCharacter.Build(name);

    /// <summary>The character's animator (humanoid rig) of a fresh character.</summary>
    public static Animator CreateAnimator(string name = HumanoidCharacter.DefaultName) =>
        Create(name).GetComponent<Animator>() ?? throw new InvalidOperationException("The humanoid has no animator.");

    /// <summary>Registers the character as a template under <paramref name="name"/> (once) and returns the template.</summary>
    public static SceneObject RegisterTemplate(string name = HumanoidCharacter.DefaultName) => HumanoidCharacter.RegisterTemplate(name);
}
