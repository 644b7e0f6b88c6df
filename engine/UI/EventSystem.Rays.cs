namespace Kelvo.Engine;

// Pointers that aim along a ray in the world (a tracked hand's pointer pose) rather than from a screen point.
public sealed partial class EventSystem
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Feeds one frame of a ray pointer: the ray it aims along and whether it is held.</summary>
    /// <remarks>
    /// Only world-space canvases can be hit by a ray. The record's <see cref="PointerEventData.position"/> is the
    /// hit point as the canvas's camera sees it, so drag thresholds keep their meaning in pixels.
    /// </remarks>
    public void ProcessRayPointer(int pointerId, Ray ray, bool held)
    {
        var data = GetPointerData(pointerId);
        data.Reset();
        RaycastAll(ray, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var position = hit.isValid ? hit.screenPosition : data.position;
        data.delta = position - data.position;
        data.position = position;
        data.pointerCurrentRaycast = hit;
        Advance(data, held);
    }

    /// <summary>Lets go of a pointer that has nothing to aim along any more: a held press ends without a click target.</summary>
    public void ReleasePointer(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var data) || !data.isPressed)
        {
            return;
        }
        data.Reset();
        data.pointerCurrentRaycast = default;
        Advance(data, held: false);
    }

    /// <summary>Every world-space UI element the ray passes through, nearest first.</summary>
    public void RaycastAll(Ray ray, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var graphics = CollectGraphics();
        for (var index = 0; index < graphics.Count; index++)
        {
            var graphic = graphics[index];
            if (!graphic.isActiveAndEnabled || !graphic.raycastTarget || !CanvasGroup.AllowsRaycasts(graphic.sceneObject))
            {
                continue;
            }
            var root = graphic.canvas?.rootCanvas;
            if (root is null || root.renderMode != RenderMode.WorldSpace || !TryHit(graphic.rectTransform, ray, out var distance, out var world))
            {
                continue;
            }
            var camera = root.eventCamera;
            var screen = camera is null ? Vector3.zero : camera.WorldToScreenPoint(world);
            results.Add(new RaycastResult
            {
                sceneObject = graphic.sceneObject,
                canvas = root,
                eventCamera = camera,
                distance = distance,
                depth = index,
                sortingOrder = root.sortingOrder,
                screenPosition = new Vector2(screen.x, screen.y),
                worldPosition = world,
            });
        }
        results.Sort(ByRayOrder);
    }

    // Where the ray crosses the rectangle's plane, when that point lies inside the rectangle.
    private bool TryHit(RectTransform rect, Ray ray, out float distance, out Vector3 world)
    {
        distance = 0f;
        world = Vector3.zero;
        var t = rect.transform;
        var scale = t.lossyScale;
        if (Mathf.Abs(scale.x) < 1e-6f || Mathf.Abs(scale.y) < 1e-6f)
        {
            return false;
        }
        var normal = t.rotation * Vector3.forward;
        var facing = Vector3.Dot(ray.direction, normal);
        if (Mathf.Abs(facing) < 1e-6f)
        {
            return false;
        }
        distance = Vector3.Dot(t.position - ray.origin, normal) / facing;
        if (distance < 0f || !float.IsFinite(distance))
        {
            return false;
        }
        world = ray.GetPoint(distance);
        var local = t.InverseTransformPoint(world);
        rect.GetLocalCorners(_corners);
        return local.x >= _corners[0].x && local.x <= _corners[2].x && local.y >= _corners[0].y && local.y <= _corners[2].y;
    }

    // Nearest first; on one canvas (elements lie in one plane) the element drawn on top wins.
    private static int CompareRayHits(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.canvas, b.canvas))
        {
            var byDistance = a.distance.CompareTo(b.distance);
            if (byDistance != 0)
            {
                return byDistance;
            }
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }
        return b.depth.CompareTo(a.depth);
    }
}
