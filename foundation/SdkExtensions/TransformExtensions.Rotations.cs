using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class TransformExtensions
{
    // Degrees to half-angle radians, with the constant the formulas were written with.
    private const float HalfRadiansPerDegree = 0.017453292f * 0.5f;

    // Above this the step-by-step wrap would take too long (or, for huge floats, never move): take the remainder first.
    private const float StepWrapLimit = 36000f;

    /// <summary>A rotation from Euler angles in degrees (formula A).</summary>
    public static Quaternion EulerToQuaternion(this Vector3 eulerAngles)
    {
        var (cx, sx) = Half(eulerAngles.x);
        var (cy, sy) = Half(eulerAngles.y);
        var (cz, sz) = Half(eulerAngles.z);
        return new Quaternion(
            cz * sx * sy + cx * cy * sz,
            cz * cy * sx + cx * sy * sz,
            cz * cx * sy - cy * sx * sz,
            cx * cy * cz - sx * sy * sz);
    }

    /// <summary>A rotation from Euler angles in degrees (formula B).</summary>
    public static Quaternion EulerToQuaternion2(this Vector3 euler)
    {
        var (cx, sx) = Half(euler.x);
        var (cy, sy) = Half(euler.y);
        var (cz, sz) = Half(euler.z);
        return new Quaternion(
            cx * sy * sz + sx * cy * cz,
            cx * sy * cz - sx * cy * sz,
            cx * cy * sz - sx * sy * cz,
            sx * sy * sz + cx * cy * cz);
    }

    /// <summary>A rotation from yaw, pitch and roll in degrees (formula C).</summary>
    public static Quaternion ToQuaternion(float yaw, float pitch, float roll)
    {
        var (cy, sy) = Half(yaw);
        var (cp, sp) = Half(pitch);
        var (cr, sr) = Half(roll);
        return new Quaternion(
            cy * cp * sr - sy * sp * cr,
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary><see cref="ToQuaternion(float, float, float)"/> of (v.x, v.y, v.z) as yaw, pitch and roll.</summary>
    public static Quaternion ToQuaternion(this Vector3 v) => ToQuaternion(v.x, v.y, v.z);

    /// <summary>The rotation of a motion-capture (BVH) channel triple in degrees, each angle negated, multiplied in the given order.</summary>
    /// <param name="eulerAngles">The x, y and z channel angles, in degrees.</param>
    /// <param name="rotationOrder">0 XYZ, 1 XZY, 2 YXZ, 3 YZX, 4 ZXY (the default), 5 ZYX; anything else gives the identity.</param>
    public static Quaternion BvhToVornaRotation(this Vector3 eulerAngles, int rotationOrder = 4)
    {
        var qx = Quaternion.AngleAxis(-eulerAngles.x, Vector3.right);
        var qy = Quaternion.AngleAxis(-eulerAngles.y, Vector3.up);
        var qz = Quaternion.AngleAxis(-eulerAngles.z, Vector3.forward);
        return rotationOrder switch
        {
            0 => qx * qy * qz,
            1 => qx * qz * qy,
            2 => qy * qx * qz,
            3 => qy * qz * qx,
            4 => qz * qx * qy,
            5 => qz * qy * qx,
            _ => Quaternion.identity,
        };
    }

    /// <summary>Wraps an angle in degrees into (-180, 180]; not-a-number and infinities are left alone.</summary>
    public static float EulerFilter(float value)
    {
        if (!float.IsFinite(value))
        {
            // An infinity would never drop below 180: the loops below would not end.
            return value;
        }

        if (MathF.Abs(value) > StepWrapLimit)
        {
            value %= 360f;
        }

        while (value >= 180f)
        {
            value -= 360f;
        }

        while (value <= -180f)
        {
            value += 360f;
        }

        return value;
    }

    /// <summary><see cref="EulerFilter(float)"/> on each component.</summary>
    public static Vector3 EulerFilter(this Vector3 v) => new(EulerFilter(v.x), EulerFilter(v.y), EulerFilter(v.z));

    /// <summary>Unwraps an angle against the previous frame's by one step of 360 degrees at most.</summary>
    public static float EulerFilter(float value, float prevValue)
    {
        var d = value - prevValue;
        if (MathF.Abs(d - 360f) < MathF.Abs(d))
        {
            return value - 360f;
        }

        if (MathF.Abs(d + 360f) < MathF.Abs(d))
        {
            return value + 360f;
        }

        return value;
    }

    /// <summary><see cref="EulerFilter(float, float)"/> on each component against the previous frame's.</summary>
    public static Vector3 EulerFilter(this Vector3 v, Vector3 prevFrame) =>
        new(EulerFilter(v.x, prevFrame.x), EulerFilter(v.y, prevFrame.y), EulerFilter(v.z, prevFrame.z));

    /// <summary>The rotation rebuilt from its wrapped Euler angles.</summary>
    public static Quaternion EulerFilter(this Quaternion q) => Quaternion.Euler(EulerFilter(q.eulerAngles));

    private static (float Cos, float Sin) Half(float degrees)
    {
        var h = degrees * HalfRadiansPerDegree;
        return (MathF.Cos(h), MathF.Sin(h));
    }
}
