using System.Collections;
using System.Reflection;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>The shared anchor space of tracked objects: the first anchor of the scene's anchor service.</summary>
/// <remarks>Main thread only. No anchor service, or one without anchors, means no mapping.</remarks>
internal static class AnchorSpace
{
    private static IAnchorService? _service;
    private static int _serviceFrame = -1;

    /// <summary>The transform of the first anchor of the anchor service's "Anchors" list, or null.</summary>
    public static Transform? FirstAnchor()
    {
        var service = FindService();
        if (service is null)
        {
            return null;
        }

        // The anchor list is the service's own; it is read by name so that any service exposing one is served.
        var property = service.GetType().GetProperty("Anchors", BindingFlags.Public | BindingFlags.Instance);
        if (property?.GetValue(service) is not IEnumerable anchors)
        {
            return null;
        }

        foreach (var anchor in anchors)
        {
            switch (anchor)
            {
                case SceneObject o when EngineObject.IsAlive(o):
                    return o.transform;
                case Component c when EngineObject.IsAlive(c):
                    return c.transform;
            }
        }

        return null;
    }

    /// <summary>Anchor space to scene space: the anchor's local-to-world matrix applied to a point.</summary>
    public static Vector3 ToScene(Vector3 position) =>
        FirstAnchor() is { } anchor ? anchor.localToWorldMatrix.MultiplyPoint3x4(position) : position;

    /// <summary>Anchor space to scene space for a rotation: the anchor matrix's rotation times the given one.</summary>
    public static Quaternion ToScene(Quaternion rotation) =>
        FirstAnchor() is { } anchor ? anchor.localToWorldMatrix.ExtractRotation() * rotation : rotation;

    /// <summary>Scene space to anchor space: the anchor's world-to-local matrix applied to a point.</summary>
    public static Vector3 ToAnchor(Vector3 position) =>
        FirstAnchor() is { } anchor ? anchor.worldToLocalMatrix.MultiplyPoint3x4(position) : position;

    // Looked up at most once a frame: every marker of every reply asks, and a scene scan is not free.
    private static IAnchorService? FindService()
    {
        if (_service is null || _serviceFrame != Time.frameCount || (_service is EngineObject stale && stale.IsDestroyed))
        {
            _serviceFrame = Time.frameCount;
            _service = EngineObject.FindObjectOfType<IAnchorService>(includeInactive: true);
        }

        return _service;
    }
}
