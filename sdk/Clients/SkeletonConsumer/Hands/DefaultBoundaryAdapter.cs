using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The boundary of platforms without a guardian: the scene's default boundary outline.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class DefaultBoundaryAdapter : IBoundaryAdapter
{
    /// <summary>Where the default boundary outline hangs in the scene (the anchor service's <c>DefaultBoundary</c>), or null.</summary>
    /// <remarks>
    /// Read at each use. A seam of its own so that tests can outline a boundary without an anchor service.
    /// </remarks>
    internal static Func<Transform?> DefaultBoundarySource { get; set; } = FindDefaultBoundary;

    /// <inheritdoc />
    public string BoundaryName => "Native Default Boundary";

    /// <inheritdoc />
    /// <remarks>The world positions of the active transforms below the default boundary, its own excluded, depth first.</remarks>
    public Vector3[] GetPoints() => GetDefaultBoundaryPoints();

    /// <summary>The default boundary outline, shared with the headset adapter's fallback.</summary>
    internal static Vector3[] GetDefaultBoundaryPoints()
    {
        var root = DefaultBoundarySource();
        if (root is null || root.IsDestroyed)
        {
            return [];
        }

        return root.GetChildTransformsAsPoints();
    }

    private static Transform? FindDefaultBoundary() => AnchorService.Instance?.DefaultBoundary;
}
