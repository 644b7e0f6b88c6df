namespace Kelvo.Vorna.SDK;

/// <summary>A receiver of the skeleton stream.</summary>
public interface ISkeletonListener
{
    /// <summary>Called on the main thread with each skeleton.</summary>
    void OnSkeleton(object sender, SkeletonEventArgs e);
}
