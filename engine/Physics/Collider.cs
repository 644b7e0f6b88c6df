namespace Kelvo.Engine;

/// <summary>Base of the collision shapes: a solid or trigger volume attached to a scene object.</summary>
/// <remarks>Shapes are given in the local space of the object's transform and follow it. Main thread only.</remarks>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    /// <summary>Whether the shape only reports overlaps instead of blocking; defaults to false.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in local space; non-finite values are refused.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!ColliderMath.IsFinite(value))
            {
                EngineLog.Warning(GetType().Name + ".center refused a non-finite value on " + name);
                return;
            }
            _center = value;
        }
    }

    /// <summary>The world-space box around the shape, axis aligned.</summary>
    public abstract Bounds bounds { get; }
}
