using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>Replays one object-detection reply through the object-detection consumer.</summary>
public class ObjectDetectionTask : KeyframeTask
{
    /// <summary>Holds <paramref name="reply"/>.</summary>
    public ObjectDetectionTask(ObjectDetectionReply reply) =>
        ObjectDetectionReply = reply ?? throw new ArgumentNullException(nameof(reply));

    /// <summary>The replayed reply.</summary>
    public ObjectDetectionReply ObjectDetectionReply { get; }

    /// <summary>Hands the reply to the scene's object-detection consumer, when there is one.</summary>
    public override void Execute()
    {
        var consumer = ObjectDetectionConsumer.Instance;
        if (consumer is null || consumer.IsDestroyed)
        {
            return;
        }

        consumer.OnObjectDetected(ObjectDetectionReply);
    }
}
