/*
 * Stores a colour as four bytes and converts implicitly to and from the float Color. Conversion to
 * bytes goes through ToByte, which rounds, while Lerp blends the bytes directly and truncates.
 * Equality and hashing use the exact channel values.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>An RGBA colour of bytes (0..255), as pixels are stored.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Sequential layout makes declaration order the memory order, so reordering these fields
    /// changes the pixel format.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathf.Clamp01(t);
        // Byte subtraction is done in int, so a falling channel gives a negative difference, not a
        // wrapped one. The cast drops the fraction: 0 to 255 at 0.5 gives 127.
        return new Color32(
            (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t),
            (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Clamps each channel to [0, 1] and rounds; NaN becomes 0 rather than an undefined byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Midpoints round to even, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public static bool operator ==(Color32 lhs, Color32 rhs) => lhs.Equals(rhs);
    public static bool operator !=(Color32 lhs, Color32 rhs) => !lhs.Equals(rhs);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        "RGBA(" + r.ToString(CultureInfo.InvariantCulture) + ", " + g.ToString(CultureInfo.InvariantCulture) + ", "
        + b.ToString(CultureInfo.InvariantCulture) + ", " + a.ToString(CultureInfo.InvariantCulture) + ")";
}
