using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK;

/// <summary>Carries one <see cref="Vorna.SDK.Skeleton"/> from the stream client to its listener, and from the consumer to its subscribers.</summary>
public class SkeletonEventArgs : EventArgs
{
    /// <summary>Builds the record from a reply (on the stream task).</summary>
    public SkeletonEventArgs(SkeletonReply skeleton) => Skeleton = new Skeleton(skeleton);

    /// <summary>Wraps an existing record.</summary>
    public SkeletonEventArgs(Skeleton skeleton) => Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));

    /// <summary>The carried record.</summary>
    public Skeleton Skeleton;

    /// <summary>The skeleton's text form.</summary>
    public override string ToString() => Skeleton.ToString();
}

/// <summary>Handler of the stream client's skeleton event.</summary>
public delegate void SkeletonEventHandler(object sender, SkeletonEventArgs e);
