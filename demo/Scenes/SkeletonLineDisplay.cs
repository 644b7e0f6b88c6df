using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Scenes;

/// <summary>Redraws every person's skeleton lines once a frame; each person shows or clears them by the consumer's setting.</summary>
/// <remarks>The consumer draws its own markers and leaves the line display to the scene. Main thread only.</remarks>
internal sealed class SkeletonLineDisplay : Behaviour
{
    /// <summary>The consumer whose people are drawn; set by the scene.</summary>
    public SkeletonConsumer? Consumer;

    protected override void LateUpdate()
    {
        if (Consumer is not { IsDestroyed: false } consumer)
        {
            return;
        }
        // Drawing leaves the people table as it is, so it is walked in place, without a copy each frame.
        foreach (var person in consumer.Persons)
        {
            person.DrawGizmo(consumer.SkeletonGizmoColor);
        }
    }
}
