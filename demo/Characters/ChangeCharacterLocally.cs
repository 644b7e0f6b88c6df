using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Utilities;

/// <summary>Switches the character this headset's own avatar wears.</summary>
public static class ChangeCharacterLocally
{
    /// <summary>The character name that is drawn as a skeleton instead of a body.</summary>
    public const string InvisibleCharacter = "Invisible (Vemtro)";

    /// <summary>Sets the consumer's active character; an unknown name (or no consumer) only warns.</summary>
    public static void Perform(string characterId)
    {
        EngineLog.Info("SelectCharacterLocal: " + characterId);
        var consumer = SkeletonConsumer.Live;
        if (consumer is null || consumer.IsDestroyed || !consumer.SetActiveCharacter(characterId))
        {
            EngineLog.Warning("failed to set character: " + characterId);
            return;
        }
        consumer.ShowSkeletonGizmo = characterId == InvisibleCharacter;
    }
}
