namespace Kelvo.Engine;

/// <summary>A physics body: falls under <see cref="Physics.gravity"/> and comes to rest on solid colliders below it.</summary>
/// <remarks>
/// The colliders of the body are those on its object and its descendants that have no nearer body of their
/// own. A kinematic body is moved only by code; so is one whose object is inactive. Main thread only.
/// </remarks>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _pendingAcceleration;
    private float _mass = 1f;

    /// <summary>Whether gravity pulls the body; defaults to true.</summary>
    public bool useGravity { get; set; } = true;

    /// <summary>Whether the body ignores forces and gravity (moved only by code); defaults to false.</summary>
    public bool isKinematic { get; set; }

    /// <summary>Mass in kilograms; defaults to 1. Non-positive or non-finite values are refused.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Warning("Rigidbody.mass refused a non-positive or non-finite value on " + name);
                return;
            }
            _mass = value;
        }
    }

    /// <summary>Linear velocity in metres per second; non-finite values are refused.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            if (Refused(value, nameof(velocity)))
            {
                return;
            }
            _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about each world axis; non-finite values are refused.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (Refused(value, nameof(angularVelocity)))
            {
                return;
            }
            _angularVelocity = value;
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The body's world rotation (its transform's).</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>True while the body lies on a solid collider and gravity has nothing to do.</summary>
    public bool IsResting { get; internal set; }

    /// <summary>Adds a force (by default spread over the next fixed step); kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Refused(force, nameof(AddForce)) || isKinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                _pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            default:
                _velocity += force;
                break;
        }
    }

    /// <summary>Moves the body to a world position (teleports; no sweep).</summary>
    public void MovePosition(Vector3 target) => position = target;

    /// <summary>Turns the body to a world rotation.</summary>
    public void MoveRotation(Quaternion target) => rotation = target;

    /// <summary>Integrates one fixed step: accumulated forces, gravity, then the move.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var acceleration = _pendingAcceleration;
        _pendingAcceleration = Vector3.zero;
        if (isKinematic)
        {
            return;
        }
        if (useGravity)
        {
            acceleration += gravity;
        }
        _velocity += acceleration * dt;
        if (_velocity.sqrMagnitude > 0f)
        {
            transform.position += _velocity * dt;
        }
        if (_angularVelocity.sqrMagnitude > 0f)
        {
            var radians = _angularVelocity.magnitude * dt;
            transform.rotation = Quaternion.AngleAxis(radians * Mathf.Rad2Deg, _angularVelocity) * transform.rotation;
        }
    }

    private bool Refused(Vector3 value, string member)
    {
        if (float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.z))
        {
            return false;
        }
        EngineLog.Warning("Rigidbody." + member + " refused a non-finite value on " + name);
        return true;
    }
}
