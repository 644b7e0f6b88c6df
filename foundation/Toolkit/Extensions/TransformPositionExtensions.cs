/*
 * Moves a transform along one axis or to a whole position, in world or local coordinates. Each
 * single-axis setter is a read, change and write-back of the full vector, so the untouched
 * coordinates are assigned again as they were read. SetPosition and GetPosition select the world
 * or local property from an ObjectSpace value, and anything other than World counts as local.
 */
using Kelvo.Common.Enums;
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Chainable position setters; each returns the transform.</summary>
public static class TransformPositionExtensions
{
    public static Transform SetWorldPositionX(this Transform transform, float value)
    {
        var p = transform.position;
        p.x = value;
        transform.position = p;
        return transform;
    }

    public static Transform SetWorldPositionY(this Transform transform, float value)
    {
        var p = transform.position;
        p.y = value;
        transform.position = p;
        return transform;
    }

    public static Transform SetWorldPositionZ(this Transform transform, float value)
    {
        var p = transform.position;
        p.z = value;
        transform.position = p;
        return transform;
    }

    public static Transform SetLocalPositionX(this Transform transform, float value)
    {
        var p = transform.localPosition;
        p.x = value;
        transform.localPosition = p;
        return transform;
    }

    public static Transform SetLocalPositionY(this Transform transform, float value)
    {
        var p = transform.localPosition;
        p.y = value;
        transform.localPosition = p;
        return transform;
    }

    public static Transform SetLocalPositionZ(this Transform transform, float value)
    {
        var p = transform.localPosition;
        p.z = value;
        // With (1, 2, 3) read and value 8, (1, 2, 8) is assigned.
        transform.localPosition = p;
        return transform;
    }

    public static Transform SetWorldPosition(this Transform transform, Vector3 value)
    {
        transform.position = value;
        return transform;
    }

    public static Transform SetLocalPosition(this Transform transform, Vector3 value)
    {
        transform.localPosition = value;
        return transform;
    }

    /// <summary>
    /// The local branch names its class because TransformScaleExtensions, in the same namespace,
    /// declares a SetLocalPosition with the same signature that sets the scale; written as
    /// transform.SetLocalPosition(value), the call would be ambiguous and not compile.
    /// </summary>
    public static Transform SetPosition(this Transform transform, Vector3 value, ObjectSpace space) =>
        space == ObjectSpace.World ? transform.SetWorldPosition(value) : TransformPositionExtensions.SetLocalPosition(transform, value);

    public static Vector3 GetPosition(this Transform transform, ObjectSpace space) =>
        space == ObjectSpace.World ? transform.position : transform.localPosition;
}
