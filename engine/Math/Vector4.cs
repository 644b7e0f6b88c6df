/*
 * Extends the two- and three-component vector arithmetic to four floats, with w counting exactly
 * like x, y and z in lengths, dot products and comparisons. Normalize, Project and == share the
 * thresholds held in Vector3. Static methods and operators return new values, while the instance
 * Normalize, Set and the indexer's setter change the variable itself. Implicit conversions link
 * the three vector types, filling missing components with 0 and dropping surplus ones, so a value
 * can change size in an assignment or argument without a cast.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A 4D vector (x, y, z, w); also a matrix row or column.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector4 : IEquatable<Vector4>
{
    /// <summary>
    /// Sequential layout makes the declaration order the memory order, so reordering these fields
    /// would change what interop or raw copies see.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, which in homogeneous coordinates is a direction that translation does not
    /// affect; a point needs w 1 passed explicitly.
    /// </summary>
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Indices 0 to 3 map to x, y, z and w; anything else throws, on reading and on writing.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Vector4 index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index.");
            }
        }
    }

    /// <summary>
    /// Summed in double so that large components do not overflow, unlike sqrMagnitude, which
    /// squares and adds in float.
    /// </summary>
    public readonly float magnitude => (float)Math.Sqrt((double)x * x + (double)y * y + (double)z * z + (double)w * w);
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
    public readonly Vector4 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>The unit vector along <paramref name="value"/>, or zero when its length is at most 1e-5, NaN or infinite.</summary>
    public static Vector4 Normalize(Vector4 value)
    {
        var mag = value.magnitude;
        // NaN fails the comparison and so returns zero through the negation; an infinite length is
        // caught separately.
        if (!(mag > Vector3.kEpsilon) || float.IsInfinity(mag))
            return zero;
        // Scales w along with the rest, so this is no perspective divide: (2, 2, 2, 2) has length
        // 4 and becomes 0.5 in each component.
        return value / mag;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqr = delta.sqrMagnitude;
        // Returns the target itself once it is within reach, which avoids overshoot and a division
        // by zero. From zero to (2, 2, 2, 2) the squared distance is 16, so a step of 4 arrives
        // and a step of 1 gives 0.5 in each component.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        var sqr = Dot(b, b);
        // Guards the division below: a b shorter than about 1e-5 has no usable direction, so the
        // projection is zero.
        if (sqr < Vector3.kEpsilonSqr)
            return zero;
        return b * (Dot(a, b) / sqr);
    }

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static Vector4 Min(Vector4 a, Vector4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        // Only longer vectors are rescaled: (2, 2, 2, 2) limited to 2 compares 16 with 4 and
        // becomes (1, 1, 1, 1).
        if (sqr > maxLength * maxLength)
            return vector / MathF.Sqrt(sqr) * maxLength;
        return vector;
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the squared length of the difference is below 1e-10.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < Vector3.kEpsilonSqr;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3).
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact where == is tolerant, and float.Equals treats NaN as equal to NaN, so a vector holding
    /// NaN can still be found as a key.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    /// <summary>
    /// The format applies to each component, and the invariant culture keeps the decimal point the
    /// same on every machine.
    /// </summary>
    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture)
        + ", " + z.ToString(format, CultureInfo.InvariantCulture) + ", " + w.ToString(format, CultureInfo.InvariantCulture) + ")";
}
