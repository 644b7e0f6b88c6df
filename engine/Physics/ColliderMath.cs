namespace Kelvo.Engine;

/// <summary>Shared arithmetic of the collider shapes.</summary>
internal static class ColliderMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>The world box around a local box, through the full local-to-world matrix (rotation and scale included).</summary>
    public static Bounds WorldBox(Transform transform, Vector3 localCenter, Vector3 localSize)
    {
        var m = transform.localToWorldMatrix;
        var half = localSize * 0.5f;
        var worldCenter = m.MultiplyPoint3x4(localCenter);
        // Each world axis extent is the sum of the absolute projections of the box's three half axes.
        var ax = m.MultiplyVector(new Vector3(half.x, 0f, 0f));
        var ay = m.MultiplyVector(new Vector3(0f, half.y, 0f));
        var az = m.MultiplyVector(new Vector3(0f, 0f, half.z));
        var extents = new Vector3(
            Mathf.Abs(ax.x) + Mathf.Abs(ay.x) + Mathf.Abs(az.x),
            Mathf.Abs(ax.y) + Mathf.Abs(ay.y) + Mathf.Abs(az.y),
            Mathf.Abs(ax.z) + Mathf.Abs(ay.z) + Mathf.Abs(az.z));
        return new Bounds(worldCenter, extents * 2f);
    }

    /// <summary>The largest absolute component of the object's world scale: a sphere stays a sphere under any scale.</summary>
    public static float MaxScale(Vector3 scale) => Mathf.Max(Mathf.Abs(scale.x), Mathf.Max(Mathf.Abs(scale.y), Mathf.Abs(scale.z)));
}
