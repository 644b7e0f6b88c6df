/*
 * Puts a transform's local position, rotation and scale back to zero, identity and one, singly or
 * all together through ResetLocal, which chains the three. The values are relative to the parent,
 * so world values still depend on it.
 */
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class TransformResetExtensions
{
    public static Transform ResetLocalPosition(this Transform transform)
    {
        transform.localPosition = Vector3.zero;
        return transform;
    }

    public static Transform ResetLocalRotation(this Transform transform)
    {
        transform.localRotation = Quaternion.identity;
        return transform;
    }

    public static Transform ResetLocalScale(this Transform transform)
    {
        transform.localScale = Vector3.one;
        return transform;
    }

    /// <summary>Position, then rotation, then scale back to their identities.</summary>
    public static Transform ResetLocal(this Transform transform) =>
        transform.ResetLocalPosition().ResetLocalRotation().ResetLocalScale();
}
