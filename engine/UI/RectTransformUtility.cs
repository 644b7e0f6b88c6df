namespace Kelvo.Engine;

/// <summary>Screen-point questions about UI rectangles.</summary>
/// <remarks>
/// The camera argument is the camera that shows the element: null for a screen-overlay canvas, whose
/// world units are screen pixels. Main thread only.
/// </remarks>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: straight into the screen for an overlay (no camera).</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null
            ? new Ray(new Vector3(screenPoint.x, screenPoint.y, -1f), Vector3.forward)
            : camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));

    /// <summary>Where the screen point falls on the rectangle's plane, in the rectangle's local space.</summary>
    /// <returns>False when the ray misses the plane (parallel to it, or the plane is behind the viewer).</returns>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }
        var local = rect.transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return float.IsFinite(localPoint.x) && float.IsFinite(localPoint.y);
    }

    /// <summary>Where the screen point falls on the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(camera, screenPoint);
        var t = rect.transform;
        var normal = t.rotation * Vector3.forward;
        var facing = Vector3.Dot(ray.direction, normal);
        if (Mathf.Abs(facing) < 1e-6f)
        {
            return false;
        }
        var distance = Vector3.Dot(t.position - ray.origin, normal) / facing;
        if (distance < 0f || !float.IsFinite(distance))
        {
            return false;
        }
        worldPoint = ray.origin + ray.direction * distance;
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle (edges included).</summary>
    /// <remarks>A rectangle scaled to nothing contains no point, so a hidden popup cannot be hit.</remarks>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var scale = rect.transform.lossyScale;
        if (Mathf.Abs(scale.x) < 1e-6f || Mathf.Abs(scale.y) < 1e-6f)
        {
            return false;
        }
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            return false;
        }
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }
}
