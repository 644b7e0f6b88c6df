using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>At start-up, gives each bone of a skinned mesh that has a child a capsule collider from its joint to its first child.</summary>
/// <remarks>Main thread only. Bones that already carry a capsule collider are left alone, so running it again adds nothing.</remarks>
public sealed class CreateCapsuleColliders : Behaviour
{
    /// <summary>The mesh whose bones get colliders; none means the one on this object.</summary>
    public SkinnedMeshRenderer? skinnedMeshRenderer;

    /// <summary>Capsule radius as a fraction of the bone's length; defaults to 0.2.</summary>
    public float radiusMultiplier = 0.2f;

    /// <summary>Adds the capsules.</summary>
    protected override void Start() => CreateColliders();

    /// <summary>Adds a capsule to every bone with a child and no capsule yet.</summary>
    internal void CreateColliders()
    {
        var renderer = skinnedMeshRenderer is { IsDestroyed: false } set ? set : GetComponent<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            return;
        }

        foreach (var bone in renderer.bones)
        {
            if (bone is not { IsDestroyed: false } || bone.childCount == 0 || bone.GetComponent<CapsuleCollider>() is not null)
            {
                continue;
            }

            var capsule = bone.sceneObject.AddComponent<CapsuleCollider>();
            var c = bone.GetChild(0).localPosition;
            var ax = Mathf.Abs(c.x);
            var ay = Mathf.Abs(c.y);
            var az = Mathf.Abs(c.z);

            // Ties go to the later axis.
            var direction = ax > ay && ax > az ? 0 : ay > az ? 1 : 2;
            var height = c.magnitude;
            var along = c[direction];
            var unit = direction == 0 ? Vector3.right : direction == 1 ? Vector3.up : Vector3.forward;
            capsule.direction = direction;
            capsule.height = height;
            capsule.radius = radiusMultiplier * height;
            capsule.center = (along < 0f ? -1f : 1f) * unit * (height / 2f);
        }
    }
}
