using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK;

/// <summary>The headset runtime's guardian, or the scene's default boundary where none is configured.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class OVRBoundaryAdapter : IBoundaryAdapter
{
    /// <inheritdoc />
    public string BoundaryName => "Native Quest Guardian";

    /// <inheritdoc />
    public Vector3[] GetPoints()
    {
        var boundary = HeadsetRuntime.Boundary;
        if (boundary is not null && boundary.GetConfigured())
        {
            return boundary.GetGeometry(BoundaryType.OuterBoundary);
        }

        return DefaultBoundaryAdapter.GetDefaultBoundaryPoints();
    }
}
