using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side anchor service as the scene-object service sees it: anchors by id and their stored data.</summary>
/// <remarks>Main thread only.</remarks>
public interface IAnchorService
{
    /// <summary>The anchor's scene object, or null when no anchor has that id.</summary>
    SceneObject? GetAnchorById(string anchorId);

    /// <summary>The id under which the object is registered as an anchor, or null when it is no anchor.</summary>
    string? GetAnchorId(SceneObject? gameObject);

    /// <summary>Drops the anchor data stored for the id; the anchor itself stays registered.</summary>
    /// <returns>The anchor's scene object.</returns>
    SceneObject? RemoveAnchor(string anchorId);
}
