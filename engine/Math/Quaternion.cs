using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A rotation (x, y, z, w). <c>a * b</c> applies <c>b</c> first; <c>q * v</c> rotates <c>v</c>.</summary>
/// <remarks>
/// Left-handed: a positive angle about an axis turns clockwise when looking along the axis,
/// so <c>AngleAxis(90, up) * forward == right</c> and <c>AngleAxis(90, right) * forward == down</c>.
/// </remarks>
[StructLayout(LayoutKind.Sequential)]
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>Rotations are == when their dot product's magnitude exceeds 1 - kEpsilon.</summary>
    public const float kEpsilon = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index.");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>True when every component is finite (no NaN, no infinity).</summary>
    public readonly bool IsFinite() => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    public readonly Quaternion normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    /// <summary>The unit quaternion along <paramref name="q"/>; identity when <paramref name="q"/> is (near) zero or not finite.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        var mag = Math.Sqrt((double)q.x * q.x + (double)q.y * q.y + (double)q.z * q.z + (double)q.w * q.w);
        if (!(mag > Mathf.Epsilon) || double.IsInfinity(mag))
            return identity;
        return new Quaternion((float)(q.x / mag), (float)(q.y / mag), (float)(q.z / mag), (float)(q.w / mag));
    }

    /// <summary>Euler angles in degrees, each in [0, 360); applied z, then x, then y.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>; identity when the axis is (near) zero.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude == 0f)
            return identity;
        var half = angle * Mathf.Deg2Rad * 0.5;
        var s = (float)Math.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, (float)Math.Cos(half));
    }

    /// <summary>Rotation by Euler angles in degrees: about z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.up) * AngleAxis(x, Vector3.right) * AngleAxis(z, Vector3.forward);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="upwards"/> as possible; identity when forward is (near) zero.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0f)
            return identity;
        var r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f)
            // Up is parallel to forward (or zero): any roll will do, take the shortest turn from +z.
            return FromToRotation(Vector3.forward, f);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The shortest rotation that turns <paramref name="fromDirection"/> onto <paramref name="toDirection"/>.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.normalized;
        var b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f)
            return identity;
        var d = Vector3.Dot(a, b);
        if (d >= 1f - kEpsilon)
            return identity;
        if (d <= -1f + kEpsilon)
        {
            // Opposite: half a turn about any axis perpendicular to a.
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f)
                axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetLookRotation(Vector3 view) => this = LookRotation(view, Vector3.up);

    /// <summary>The inverse rotation (the conjugate, scaled for non-unit input).</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var sqr = Dot(rotation, rotation);
        if (!(sqr > 0f))
            return identity;
        var inv = 1f / sqr;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation, <paramref name="t"/> clamped to [0, 1]; takes the short path (q and -q are the same rotation).</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation without clamping <paramref name="t"/>; takes the short path.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        double dot = Dot(a, b);
        // Short path: flip b onto a's hemisphere so we never go the long way round.
        if (dot < 0)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        double wa, wb;
        if (dot > 0.9995)
        {
            // Nearly the same: sin(theta) is tiny, a normalised lerp is exact enough.
            wa = 1 - t;
            wb = t;
        }
        else
        {
            var theta = Math.Acos(Math.Min(dot, 1.0));
            var sin = Math.Sin(theta);
            wa = Math.Sin((1 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(
            (float)(wa * a.x + wb * b.x), (float)(wa * a.y + wb * b.y),
            (float)(wa * a.z + wb * b.z), (float)(wa * a.w + wb * b.w)));
    }

    /// <summary>Normalised linear interpolation, <paramref name="t"/> clamped to [0, 1]; takes the short path.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation without clamping <paramref name="t"/>; takes the short path.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Short path, as in SlerpUnclamped.
        if (Dot(a, b) < 0f)
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        var s = 1f - t;
        return Normalize(new Quaternion(s * a.x + t * b.x, s * a.y + t * b.y, s * a.z + t * b.z, s * a.w + t * b.w));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
            return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>The angle in degrees and unit axis of this rotation; (0, right) for the identity.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        if (q.w < 0f)
            q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        var s = Math.Sqrt(Math.Max(0.0, 1.0 - (double)q.w * q.w));
        if (s < 1e-6)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }
        angle = (float)(2.0 * Math.Acos(Math.Min(1.0, q.w)) * (180.0 / Math.PI));
        axis = new Vector3((float)(q.x / s), (float)(q.y / s), (float)(q.z / s));
    }

    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates <paramref name="point"/> by <paramref name="rotation"/> (assumed unit length).</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + 2w (q x v) + 2 q x (q x v)
        var q = new Vector3(rotation.x, rotation.y, rotation.z);
        var t = 2f * Vector3.Cross(q, point);
        return point + rotation.w * t + Vector3.Cross(q, t);
    }

    /// <summary>Same rotation within tolerance: |dot| above 1 - 1e-6, so q and -q compare equal.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => MathF.Abs(Dot(lhs, rhs)) > 1f - kEpsilon;
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture)
        + ", " + z.ToString(format, CultureInfo.InvariantCulture) + ", " + w.ToString(format, CultureInfo.InvariantCulture) + ")";

    /// <summary>The rotation whose columns are the orthonormal basis <paramref name="r"/>, <paramref name="u"/>, <paramref name="f"/>.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Shepperd's method on the matrix [r u f]: pick the largest diagonal term to stay stable.
        double m00 = r.x, m10 = r.y, m20 = r.z;
        double m01 = u.x, m11 = u.y, m21 = u.z;
        double m02 = f.x, m12 = f.y, m22 = f.z;
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        if (trace > 0)
        {
            var s = Math.Sqrt(trace + 1.0) * 2;
            qw = 0.25 * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2;
            qw = (m21 - m12) / s;
            qx = 0.25 * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            var s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25 * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            var s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25 * s;
        }
        return Normalize(new Quaternion((float)qx, (float)qy, (float)qz, (float)qw));
    }

    private static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Normalize(rotation);
        double x = q.x, y = q.y, z = q.z, w = q.w;
        // The matrix terms we need of R = Ry * Rx * Rz.
        var m12 = 2 * (y * z - w * x);   // -sin(ex)
        var m02 = 2 * (x * z + w * y);   // cos(ex) sin(ey)
        var m22 = 1 - 2 * (x * x + y * y); // cos(ex) cos(ey)
        var m10 = 2 * (x * y + w * z);   // cos(ex) sin(ez)
        var m11 = 1 - 2 * (x * x + z * z); // cos(ex) cos(ez)
        var m00 = 1 - 2 * (y * y + z * z);
        var m20 = 2 * (x * z - w * y);

        double ex, ey, ez;
        var sinX = Math.Clamp(-m12, -1.0, 1.0);
        if (Math.Abs(sinX) < 0.9999999)
        {
            ex = Math.Asin(sinX);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: y and z turn about the same axis; put all of it into y.
            ex = Math.PI / 2 * Math.Sign(sinX);
            ey = Math.Atan2(-m20, m00);
            ez = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(ex * toDeg), Wrap360(ey * toDeg), Wrap360(ez * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        var d = degrees % 360.0;
        if (d < 0)
            d += 360.0;
        var f = (float)d;
        // A tiny negative angle wraps to 360 in float; that is 0.
        return f >= 360f ? 0f : f;
    }
}
