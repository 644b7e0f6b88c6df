using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Places a transform so that its local-to-world matrix becomes a given one.</summary>
internal static class TransformPlacement
{
    /// <summary>Sets local position, rotation and scale from <paramref name="localToWorld"/>, relative to the parent.</summary>
    /// <remarks>Shear is dropped; a negative scale comes back positive with the rotation of the look rotation.</remarks>
    public static void SetLocalToWorld(Transform transform, Matrix4x4 localToWorld)
    {
        var local = transform.parent is { } parent ? parent.worldToLocalMatrix * localToWorld : localToWorld;
        Vector4 x = local.GetColumn(0), y = local.GetColumn(1), z = local.GetColumn(2), w = local.GetColumn(3);
        transform.localPosition = new Vector3(w.x, w.y, w.z);
        transform.localRotation = Quaternion.LookRotation(new Vector3(z.x, z.y, z.z), new Vector3(y.x, y.y, y.z));
        transform.localScale = new Vector3(x.magnitude, y.magnitude, z.magnitude);
    }
}
