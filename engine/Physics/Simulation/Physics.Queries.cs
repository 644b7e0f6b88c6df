namespace Kelvo.Engine;

// Ray queries against the scene's colliders, by the same world boxes the simulation compares.
public static partial class Physics
{
    private static readonly List<Collider> QueryColliders = new();

    /// <summary>
    /// Fills <paramref name="results"/> with the enabled colliders of active objects that <paramref name="ray"/> enters within
    /// <paramref name="maxDistance"/> metres, triggers included, in no particular order; returns how many were written.
    /// </summary>
    /// <remarks>
    /// A collider is met where the ray enters its world box (<see cref="Collider.bounds"/>); one the ray starts inside is
    /// not met, as a ray cast from within a body does not hit it. At most <c>results.Length</c> hits are written; the
    /// array is the caller's, so a query every frame allocates nothing. Main thread only.
    /// </remarks>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        var direction = ray.direction;
        if (!ColliderMath.IsFinite(ray.origin) || direction.sqrMagnitude < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return 0;
        }
        SceneRegistry.CollectObjects(QueryColliders, includeInactive: false);
        var count = 0;
        foreach (var collider in QueryColliders)
        {
            if (count == results.Length)
            {
                break;
            }
            if (!collider.enabled || !TryEnter(collider.bounds, ray.origin, direction, out var distance) || distance > maxDistance)
            {
                continue;
            }
            results[count++] = new RaycastHit { collider = collider, distance = distance, point = ray.GetPoint(distance) };
        }
        QueryColliders.Clear();
        return count;
    }

    // Slab test: the distance at which the ray enters the box; false when it misses, or starts inside it.
    private static bool TryEnter(Bounds box, Vector3 origin, Vector3 direction, out float distance)
    {
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var min = box.min;
        var max = box.max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }
        distance = near;
        return near >= 0f && near <= far && float.IsFinite(near);
    }
}
