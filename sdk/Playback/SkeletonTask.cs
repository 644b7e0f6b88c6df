using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>Replays one skeleton through the skeleton consumer.</summary>
public class SkeletonTask : KeyframeTask
{
    /// <summary>Holds <paramref name="skeleton"/>.</summary>
    public SkeletonTask(Skeleton skeleton) => Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));

    /// <summary>The replayed skeleton, as recorded.</summary>
    public Skeleton Skeleton { get; }

    /// <summary>
    /// Hands the skeleton to the scene's skeleton consumer; with a <see cref="KeyframeTask.Source"/> a renamed,
    /// moved and re-timed copy instead (body positions only).
    /// </summary>
    public override void Execute()
    {
        var consumer = SkeletonConsumer.Live;
        if (consumer is null || consumer.IsDestroyed)
        {
            return;
        }

        consumer.OnSkeleton(Source is null ? Skeleton : Remap(Skeleton, Source));
    }

    private static Skeleton Remap(Skeleton s, IKeyframeSource source)
    {
        var positions = source.Transform(s.GetPositions<Vector3>());
        return new Skeleton(
            source.Offset(s.CaptureTimestamp),
            source.Prefix + s.Id,
            s.AnchorId,
            Kelvo.Extensions.ConvertToBytes(positions),
            string.Empty,
            string.Empty);
    }
}
