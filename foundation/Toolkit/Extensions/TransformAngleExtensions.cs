/*
 * Sets and reads a transform's Euler angles, one axis or all three at once, in world or local
 * terms. A single-axis setter reads the current angles, replaces one component and assigns the
 * whole vector back, so the other two axes are written again with the values just read. SetAngles
 * and GetAngles choose between the world and local property from an ObjectSpace value. No state is
 * kept between calls.
 */
using Kelvo.Common.Enums;
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Chainable Euler-angle setters (degrees); each returns the transform.</summary>
public static class TransformAngleExtensions
{
    public static Transform SetWorldAnglesX(this Transform transform, float value)
    {
        var a = transform.eulerAngles;
        a.x = value;
        // The write-back carries all three angles: if (10, 20, 30) was read and value is 90, (90,
        // 20, 30) is assigned.
        transform.eulerAngles = a;
        return transform;
    }

    public static Transform SetWorldAnglesY(this Transform transform, float value)
    {
        var a = transform.eulerAngles;
        a.y = value;
        transform.eulerAngles = a;
        return transform;
    }

    public static Transform SetWorldAnglesZ(this Transform transform, float value)
    {
        var a = transform.eulerAngles;
        a.z = value;
        transform.eulerAngles = a;
        return transform;
    }

    public static Transform SetLocalAnglesX(this Transform transform, float value)
    {
        var a = transform.localEulerAngles;
        a.x = value;
        transform.localEulerAngles = a;
        return transform;
    }

    public static Transform SetLocalAnglesY(this Transform transform, float value)
    {
        var a = transform.localEulerAngles;
        a.y = value;
        transform.localEulerAngles = a;
        return transform;
    }

    public static Transform SetLocalAnglesZ(this Transform transform, float value)
    {
        var a = transform.localEulerAngles;
        a.z = value;
        transform.localEulerAngles = a;
        return transform;
    }

    public static Transform SetWorldAngles(this Transform transform, Vector3 value)
    {
        transform.eulerAngles = value;
        return transform;
    }

    public static Transform SetLocalAngles(this Transform transform, Vector3 value)
    {
        transform.localEulerAngles = value;
        return transform;
    }

    /// <summary>
    /// Only World takes the first branch; Local, or a number cast to the enum that it does not
    /// define, sets the local angles.
    /// </summary>
    public static Transform SetAngles(this Transform transform, Vector3 value, ObjectSpace space) =>
        space == ObjectSpace.World ? transform.SetWorldAngles(value) : transform.SetLocalAngles(value);

    public static Vector3 GetAngles(this Transform transform, ObjectSpace space) =>
        space == ObjectSpace.World ? transform.eulerAngles : transform.localEulerAngles;
}
