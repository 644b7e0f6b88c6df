namespace Kelvo.Engine;

/// <summary>Where a ray met a collider: the collider, the distance along the ray and the point.</summary>
public struct RaycastHit
{
    /// <summary>The collider the ray met.</summary>
    public Collider collider { get; set; }

    /// <summary>Metres from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; set; }

    /// <summary>The world point where the ray enters the collider's world box.</summary>
    public Vector3 point { get; set; }
}
