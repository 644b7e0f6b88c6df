using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vemtro.Extensions;

/// <summary>Look-ups on the runtime's hand skeleton.</summary>
public static class HandExtensions
{
    /// <summary>The first bone of the skeleton with that id.</summary>
    /// <exception cref="NullReferenceException">The skeleton has no such bone (for example before it has data).</exception>
    public static HandBone FindBone(this HandSkeleton handSkeleton, HandBoneId boneId) =>
        handSkeleton.Bones.FirstOrDefault(b => b.Id == boneId).ThrowIfNull();

    /// <summary>The bone with that id, or null.</summary>
    internal static HandBone? TryFindBone(this HandSkeleton handSkeleton, HandBoneId boneId) =>
        handSkeleton.Bones.FirstOrDefault(b => b.Id == boneId);
}

/// <summary>Chainable sphere-collider setters; each returns the collider.</summary>
public static class SphereColliderExtensions
{
    public static SphereCollider SetTrigger(this SphereCollider collider, bool isTrigger)
    {
        collider.isTrigger = isTrigger;
        return collider;
    }

    public static SphereCollider SetCenter(this SphereCollider collider, Vector3 center)
    {
        collider.center = center;
        return collider;
    }

    public static SphereCollider SetRadius(this SphereCollider collider, float radius)
    {
        collider.radius = radius;
        return collider;
    }
}

/// <summary>Chainable body setters; each returns the body.</summary>
public static class RigidbodyExtensions
{
    public static Rigidbody SetKinematic(this Rigidbody body, bool isKinematic)
    {
        body.isKinematic = isKinematic;
        return body;
    }
}
