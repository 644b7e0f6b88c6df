namespace Kelvo.Engine;

/// <summary>A sphere-shaped collider; under a non-uniform scale it grows with the largest axis.</summary>
public class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; defaults to 0.5. Negative or non-finite values are refused.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Warning("SphereCollider.radius refused a negative or non-finite value on " + name);
                return;
            }
            _radius = value;
        }
    }

    /// <summary>World radius: the local radius times the largest axis of the world scale.</summary>
    public float worldRadius => _radius * ColliderMath.MaxScale(transform.lossyScale);

    /// <summary>Centre in world space.</summary>
    public Vector3 worldCenter => transform.TransformPoint(center);

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            var r = worldRadius;
            return new Bounds(worldCenter, new Vector3(r, r, r) * 2f);
        }
    }
}
