using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Vector helpers of the skeleton, avatar and hand code.</summary>
public static class Utils
{
    /// <summary>True when min &lt;= value &lt;= max (false for not-a-number).</summary>
    public static bool InRange(float value, float min, float max) => min <= value && value <= max;

    /// <summary>Component-wise numerator / denominator, with 0 in each component whose denominator is 0.</summary>
    public static Vector3 Devide(Vector3 numerator, Vector3 denominator) => new(
        denominator.x == 0f ? 0f : numerator.x / denominator.x,
        denominator.y == 0f ? 0f : numerator.y / denominator.y,
        denominator.z == 0f ? 0f : numerator.z / denominator.z);

    /// <summary>A cyclic index: min + ((value - min + max) mod (max - min)), the remainder truncating towards zero.</summary>
    /// <remarks>With min 0 this wraps every value from -max up into [0, max).</remarks>
    /// <exception cref="DivideByZeroException">min equals max.</exception>
    public static int Wrap(int value, int min, int max) => min + ((value - min + max) % (max - min));

    /// <summary>The point of the line through <paramref name="from"/> and <paramref name="to"/> closest to <paramref name="projectMe"/>.</summary>
    /// <remarks>Equal end points give not-a-number in every component.</remarks>
    public static Vector3 ProjectOnVector(Vector3 from, Vector3 to, Vector3 projectMe)
    {
        var d = to - from;
        var length = d.magnitude;
        return from + d * (Vector3.Dot(projectMe - from, d) / (length * length));
    }

    /// <summary>A matrix with the normalised axes as columns 0 to 2 and (0, 0, 0, 1) as column 3; forward defaults to right x up.</summary>
    public static Matrix4x4 CreateRotationMatrix(Vector3 right, Vector3 up, Vector3? forward = null)
    {
        var f = forward ?? Vector3.Cross(right, up);
        var m = Matrix4x4.identity;
        m.SetColumn(0, ToColumn(right.normalized));
        m.SetColumn(1, ToColumn(up.normalized));
        m.SetColumn(2, ToColumn(f.normalized));
        m.SetColumn(3, new Vector4(0f, 0f, 0f, 1f));
        return m;
    }

    /// <summary>The rotation whose forward and up follow the given axes (forward defaults to right x up); the identity when either is zero.</summary>
    public static Quaternion CreateRotation(Vector3 right, Vector3 up, Vector3? forward = null)
    {
        var f = (forward ?? Vector3.Cross(right, up)).normalized;
        var u = up.normalized;
        if (f == Vector3.zero || u == Vector3.zero)
        {
            return Quaternion.identity;
        }

        return Quaternion.LookRotation(f, u);
    }

    private static Vector4 ToColumn(Vector3 v) => new(v.x, v.y, v.z, 0f);
}
