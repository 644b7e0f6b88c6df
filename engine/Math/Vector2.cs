/*
 * Holds two floats and the arithmetic on them as a mutable value type: the instance Normalize, Set
 * and Scale change the variable they are called on, while the static methods and operators return
 * new values. Normalize, Project and == take their thresholds from Vector3, so changing those
 * constants changes results here too. Equality comes in two kinds: == allows a small tolerance,
 * while Equals and GetHashCode are exact, so two vectors can be == and still be different
 * dictionary keys.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A 2D vector (x, y).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index.");
            }
        }
    }

    /// <summary>
    /// The squares are summed in double: a component of 1e30 squares to 1e60, which overflows a
    /// float but not a double.
    /// </summary>
    public readonly float magnitude => (float)Math.Sqrt((double)x * x + (double)y * y);
    /// <summary>
    /// Stays in float, so a component beyond roughly 1.8e19 overflows to infinity here although
    /// magnitude is still finite.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public readonly bool IsFinite() => float.IsFinite(x) && float.IsFinite(y);

    /// <summary>The unit vector along <paramref name="value"/>, or zero when its length is at most 1e-5, NaN or infinite.</summary>
    public static Vector2 Normalize(Vector2 value)
    {
        var mag = value.magnitude;
        // The negated test also catches NaN, which fails any comparison; infinity passes it and so
        // needs its own check.
        if (!(mag > Vector3.kEpsilon) || float.IsInfinity(mag))
            return zero;
        return value / mag;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// Extrapolates when t is outside 0 to 1: between 0 and 10, t 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var delta = target - current;
        var sqr = delta.sqrMagnitude;
        // The zero test comes first because the step below divides by the distance. From (0, 0) to
        // (3, 4), a step of 5 or more lands exactly on the target and a step of 1 gives (0.6,
        // 0.8). A negative step skips the snap, since its square would look positive, and moves
        // away from the target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (near) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // The product of the two squared lengths is formed in double, where it cannot overflow;
        // its root is the product of the lengths.
        var denominator = Math.Sqrt((double)from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15)
            return 0f;
        // Rounding can push the cosine just past 1 or -1, where Acos would return NaN.
        var dot = Math.Clamp(Dot(from, to) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(dot) * (180.0 / Math.PI));
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/>, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);

    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        if (sqr < Vector3.kEpsilonSqr)
            return zero;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4) onto (2,
        // 0) is 6 / 4 = 1.5 times (2, 0), which is (3, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sqr = vector.sqrMagnitude;
        // Comparing squares avoids a square root for vectors already within the limit. (3, 4)
        // limited to 2 becomes (1.2, 1.6).
        if (sqr > maxLength * maxLength)
            return vector / MathF.Sqrt(sqr) * maxLength;
        return vector;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared length of the difference is below 1e-10.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < Vector3.kEpsilonSqr;
    /// <summary>
    /// A vector holding NaN or infinity is != even to itself, because the difference is then NaN.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Exact, so it agrees with GetHashCode; a tolerant version could call two vectors equal that
    /// hash differently.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture) + ")";
}
