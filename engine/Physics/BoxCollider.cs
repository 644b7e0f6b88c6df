namespace Kelvo.Engine;

/// <summary>A box-shaped collider.</summary>
public class BoxCollider : Collider
{
    private Vector3 _size = Vector3.one;

    /// <summary>Size of the box in local space; defaults to (1, 1, 1). Negative or non-finite values are refused.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            if (!ColliderMath.IsFinite(value) || value.x < 0f || value.y < 0f || value.z < 0f)
            {
                EngineLog.Warning("BoxCollider.size refused a negative or non-finite value on " + name);
                return;
            }
            _size = value;
        }
    }

    /// <inheritdoc />
    public override Bounds bounds => ColliderMath.WorldBox(transform, center, _size);
}
