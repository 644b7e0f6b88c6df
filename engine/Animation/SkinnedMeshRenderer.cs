namespace Kelvo.Engine;

/// <summary>A mesh deformed by a list of bones; our characters draw one simple body segment per bone.</summary>
/// <remarks>
/// <see cref="bones"/> and the mesh's <see cref="Mesh.bindposes"/> run in step: bind pose i is the inverse of
/// bone i's local-to-world matrix (relative to this renderer's object) in the rest pose. Each bone is drawn
/// as a capsule to every child that is also a bone, or as a ball when it has none, with its
/// <see cref="GetBoneRadius">radius</see>. Main thread only.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private float[] _boneRadii = [];

    /// <summary>The mesh with the bind poses; none by default.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>The bone the skeleton hangs from (the hips of a humanoid); none by default.</summary>
    public Transform? rootBone { get; set; }

    /// <summary>The bones, in the order of the mesh's bind poses (a copy of the array either way).</summary>
    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = value is null ? [] : (Transform?[])value.Clone();
            Array.Resize(ref _boneRadii, _bones.Length);
        }
    }

    /// <summary>The bones without a copy, for the drawer that reads them every frame.</summary>
    internal ReadOnlySpan<Transform?> bonesNoCopy => _bones;

    /// <summary>Radius of the body drawn around bone <paramref name="index"/>, in world units at scale 1.</summary>
    public float GetBoneRadius(int index) => index >= 0 && index < _boneRadii.Length ? _boneRadii[index] : 0f;

    /// <summary>Sets the radius of the body drawn around bone <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No bone has that index, or the radius is negative or not finite.</exception>
    public void SetBoneRadius(int index, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _bones.Length);
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A bone radius is a finite, non-negative length.");
        }

        _boneRadii[index] = radius;
    }

    /// <summary>The box around every live bone and its body, in world space; the object's position when there are no bones.</summary>
    public override Bounds bounds
    {
        get
        {
            Bounds? result = null;
            for (var i = 0; i < _bones.Length; i++)
            {
                if (_bones[i] is not { IsDestroyed: false } bone)
                {
                    continue;
                }

                var scale = bone.lossyScale;
                var r = _boneRadii[i] * MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
                var box = new Bounds(bone.position, new Vector3(r * 2f, r * 2f, r * 2f));
                if (result is { } b)
                {
                    b.Encapsulate(box);
                    result = b;
                }
                else
                {
                    result = box;
                }
            }

            return result ?? base.bounds;
        }
    }
}
