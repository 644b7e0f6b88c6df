using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The world anchor: the first anchor object of the scene's anchor service.</summary>
internal static class WorldAnchor
{
    /// <summary>The live first anchor, or null when the service is missing or destroyed, has no anchor, or the anchor is gone.</summary>
    /// <remarks>Main thread.</remarks>
    public static SceneObject? Find()
    {
        var service = AnchorService.Instance;
        if (service is null || service.IsDestroyed)
        {
            return null;
        }

        var anchors = service.Anchors;
        return anchors.Length > 0 && !anchors[0].IsDestroyed ? anchors[0] : null;
    }
}
