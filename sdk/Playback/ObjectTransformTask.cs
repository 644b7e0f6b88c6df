using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>Replays one object pose through the object-transform consumer.</summary>
public class ObjectTransformTask : KeyframeTask
{
    /// <summary>Holds <paramref name="objectTransform"/>.</summary>
    public ObjectTransformTask(ObjectTransform objectTransform) =>
        ObjectTransform = objectTransform ?? throw new ArgumentNullException(nameof(objectTransform));

    /// <summary>The replayed pose.</summary>
    public ObjectTransform ObjectTransform { get; }

    /// <summary>Hands the pose to the scene's object-transform consumer, when there is one.</summary>
    public override void Execute()
    {
        var consumer = ObjectTransformConsumer.Instance;
        if (consumer is null || consumer.IsDestroyed)
        {
            return;
        }

        consumer.OnObject(ObjectTransform);
    }
}
