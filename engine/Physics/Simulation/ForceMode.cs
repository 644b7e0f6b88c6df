namespace Kelvo.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> turns its argument into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step and divided by the mass.</summary>
    Force = 0,

    /// <summary>An impulse, divided by the mass, applied at once.</summary>
    Impulse = 1,

    /// <summary>A change of velocity, applied at once whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration, applied over the next fixed step whatever the mass.</summary>
    Acceleration = 5,
}
