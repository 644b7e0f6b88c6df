using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Utilities;

/// <summary>Keeps the consumer's skeleton drawing on exactly while its default character is the invisible one.</summary>
/// <remarks>Sits on the skeleton consumer's object. Main thread only.</remarks>
public sealed class UpdateSkeletonGizmoState : Behaviour
{
    private SkeletonConsumer? _consumer;

    /// <remarks>Runs when the component wakes: takes the consumer of its own object.</remarks>
    protected override void Awake() => _consumer = GetComponent<SkeletonConsumer>();

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (_consumer is { IsDestroyed: false } consumer && consumer.DefaultCharacter is { IsDestroyed: false } character)
        {
            consumer.ShowSkeletonGizmo = character.name == ChangeCharacterLocally.InvisibleCharacter;
        }
    }
}
