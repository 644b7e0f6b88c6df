using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A source of the play-area boundary.</summary>
/// <remarks>Main thread only.</remarks>
public interface IBoundaryAdapter
{
    /// <summary>Names the boundary; the anchor service uses it as the boundary's id.</summary>
    string BoundaryName { get; }

    /// <summary>Scene-space points outlining the play area.</summary>
    Vector3[] GetPoints();
}
