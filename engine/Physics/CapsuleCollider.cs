namespace Kelvo.Engine;

/// <summary>A capsule-shaped collider: a cylinder with half-sphere ends along one local axis.</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units; defaults to 0.5. Negative or non-finite values are refused.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Warning("CapsuleCollider.radius refused a negative or non-finite value on " + name);
                return;
            }
            _radius = value;
        }
    }

    /// <summary>Total height, end caps included, in local units; defaults to 2. Negative or non-finite values are refused.</summary>
    public float height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Warning("CapsuleCollider.height refused a negative or non-finite value on " + name);
                return;
            }
            _height = value;
        }
    }

    /// <summary>The local axis of the capsule: 0 x, 1 y (the default), 2 z. Other values are refused.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                EngineLog.Warning("CapsuleCollider.direction refused a value outside 0..2 on " + name);
                return;
            }
            _direction = value;
        }
    }

    /// <summary>The two centres of the end caps in world space, and the world radius.</summary>
    /// <remarks>
    /// The radius grows with the largest world-scale axis across the capsule, the length with the scale
    /// along it; a height below twice the radius leaves a sphere.
    /// </remarks>
    public void GetWorldSegment(out Vector3 start, out Vector3 end, out float worldRadius)
    {
        var scale = transform.lossyScale;
        var axis = _direction == 0 ? Vector3.right : _direction == 2 ? Vector3.forward : Vector3.up;
        var across = _direction switch
        {
            0 => Mathf.Max(Mathf.Abs(scale.y), Mathf.Abs(scale.z)),
            2 => Mathf.Max(Mathf.Abs(scale.x), Mathf.Abs(scale.y)),
            _ => Mathf.Max(Mathf.Abs(scale.x), Mathf.Abs(scale.z)),
        };
        var along = Mathf.Abs(_direction == 0 ? scale.x : _direction == 2 ? scale.z : scale.y);
        worldRadius = _radius * across;
        var worldCenter = transform.TransformPoint(center);
        var worldAxis = (transform.rotation * axis).normalized;
        var halfLength = Mathf.Max(_height * along * 0.5f - worldRadius, 0f);
        start = worldCenter - worldAxis * halfLength;
        end = worldCenter + worldAxis * halfLength;
    }

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            GetWorldSegment(out var start, out var end, out var r);
            var min = Vector3.Min(start, end) - new Vector3(r, r, r);
            var max = Vector3.Max(start, end) + new Vector3(r, r, r);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
