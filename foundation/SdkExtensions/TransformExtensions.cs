using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Matrices and poses, hierarchy walks, layers, Euler and motion-capture rotations, hand joints and pointer tests.</summary>
/// <remarks>Everything here touches the scene and runs on the main thread.</remarks>
public static partial class TransformExtensions
{
    /// <summary>Column 3 of <paramref name="m"/>: the translation.</summary>
    public static Vector3 ExtractTranslation(this Matrix4x4 m) => new(m.m03, m.m13, m.m23);

    /// <summary>The look rotation with column 2 as forward and column 1 as up.</summary>
    public static Quaternion ExtractRotation(this Matrix4x4 m) =>
        Quaternion.LookRotation(new Vector3(m.m02, m.m12, m.m22), new Vector3(m.m01, m.m11, m.m21));

    /// <summary>The lengths of columns 0, 1 and 2, each taken over all four rows.</summary>
    public static Vector3 ExtractScale(this Matrix4x4 m) => new(
        MathF.Sqrt(m.m00 * m.m00 + m.m10 * m.m10 + m.m20 * m.m20 + m.m30 * m.m30),
        MathF.Sqrt(m.m01 * m.m01 + m.m11 * m.m11 + m.m21 * m.m21 + m.m31 * m.m31),
        MathF.Sqrt(m.m02 * m.m02 + m.m12 * m.m12 + m.m22 * m.m22 + m.m32 * m.m32));

    /// <summary>Splits a matrix into translation, rotation and scale (shear is dropped).</summary>
    public static void Decompose(this Matrix4x4 m, out Vector3 translation, out Quaternion rotation, out Vector3 scale)
    {
        translation = m.ExtractTranslation();
        rotation = m.ExtractRotation();
        scale = m.ExtractScale();
    }

    /// <summary>Sets the transform's local pose so that its local-to-world matrix becomes <paramref name="localToWorld"/>.</summary>
    /// <remarks>Shear is dropped; a negative scale comes back positive, the rotation taken from the look rotation.</remarks>
    public static Transform SetLocalToWorld(this Transform transform, Matrix4x4 localToWorld)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var local = transform.parent is { } parent ? parent.worldToLocalMatrix * localToWorld : localToWorld;
        local.Decompose(out var position, out var rotation, out var scale);
        transform.localPosition = position;
        transform.localRotation = rotation;
        transform.localScale = scale;
        return transform;
    }

    /// <summary>Puts the object at the world origin with no rotation and scale 1.</summary>
    public static Transform Reset(this Transform transform) => transform.SetLocalToWorld(Matrix4x4.identity);

    /// <summary>The matrix from the transform's space to its parent's (its local-to-world without a parent).</summary>
    public static Matrix4x4 localToParentMatrix(this Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.parent is { } parent ? parent.worldToLocalMatrix * t.localToWorldMatrix : t.localToWorldMatrix;
    }

    /// <summary>Puts every bone of a skinned mesh into its bind pose, parents before children.</summary>
    /// <remarks>Bones without a bind pose (a bone list longer than the mesh's) are skipped, as are transforms not in the bone list.</remarks>
    public static SkinnedMeshRenderer GoToBindPose(this SkinnedMeshRenderer smr)
    {
        ArgumentNullException.ThrowIfNull(smr);
        var bones = smr.bones;
        var bindPoses = smr.sharedMesh?.bindposes ?? [];
        var root = smr.rootBone;
        if (root is null)
        {
            return smr;
        }

        var indexOf = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { } bone)
            {
                indexOf.TryAdd(bone, i);
            }
        }

        var meshToWorld = smr.transform.localToWorldMatrix;
        foreach (var t in DFS(root))
        {
            if (indexOf.TryGetValue(t, out var i) && i < bindPoses.Length)
            {
                t.SetLocalToWorld(meshToWorld * bindPoses[i].inverse);
            }
        }

        return smr;
    }

    /// <summary>A new array of the points taken from <paramref name="t"/>'s local space to world space; with no transform, an unchanged copy.</summary>
    public static Vector3[] TransformPoints(this Transform? t, Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var result = (Vector3[])points.Clone();
        TransformPointsInplace(t, result);
        return result;
    }

    /// <summary>Takes the points from <paramref name="t"/>'s local space to world space in place; with no transform, nothing changes.</summary>
    public static Vector3[] TransformPointsInplace(this Transform? t, Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (t is null)
        {
            return points;
        }

        var m = t.localToWorldMatrix;
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = m.MultiplyPoint3x4(points[i]);
        }

        return points;
    }

    /// <summary>The world positions of every active object under <paramref name="source"/> (not itself), depth first, parents first.</summary>
    public static Vector3[] GetChildTransformsAsPoints(this Transform source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.GetComponentsInChildren<Transform>()
            .Where(t => !ReferenceEquals(t, source))
            .Select(t => t.position)
            .ToArray();
    }
}
