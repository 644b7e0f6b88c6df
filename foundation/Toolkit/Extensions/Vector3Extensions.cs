/*
 * Mirrors a vector in the plane y = 0, as a new value.
 */
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

public static class Vector3Extensions
{
    /// <summary>(x, -y, z).</summary>
    public static Vector3 NegateY(this Vector3 vector) => new(vector.x, -vector.y, vector.z);
}
