namespace Kelvo.Engine;

/// <summary>One contact between two solid colliders, as seen from one of them.</summary>
/// <remarks>Passed to <c>OnCollisionEnter(Collision)</c> and <c>OnCollisionExit(Collision)</c>.</remarks>
public sealed class Collision
{
    internal Collision(Collider other) => collider = other;

    /// <summary>The other collider of the contact.</summary>
    public Collider collider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject sceneObject => collider.sceneObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>The body the other collider belongs to, if any.</summary>
    public Rigidbody? rigidbody => Physics.AttachedRigidbody(collider);
}
