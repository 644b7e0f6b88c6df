using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>
/// Conversions from the engine's frame and units to raylib's. Every value handed to raylib goes
/// through here, so the handedness change lives in one place.
/// </summary>
/// <remarks>
/// NOTE: the engine is left-handed (x right, y up, z forward); raylib is right-handed (x right,
/// y up, z towards the viewer). Mirroring z maps one onto the other: points and directions negate
/// z, and a matrix is conjugated by the mirror (S * m * S with S = diag(1, 1, -1, 1)). The mirror is
/// applied on both sides, so the determinant keeps its sign and triangle winding (and therefore
/// back-face culling) is unchanged.
/// </remarks>
internal static class RaylibSpace
{
    /// <summary>A point or direction in raylib's frame.</summary>
    public static NVector3 ToRaylib(Vector3 v) => new(v.x, v.y, -v.z); // NOTE: z mirrored (left- to right-handed)

    /// <summary>A transform matrix in raylib's frame, in the row/column layout Raylib-cs expects.</summary>
    /// <remarks>
    /// NOTE: conjugating by the z mirror negates every element in row 2 or column 2 except the one
    /// in both (m22). Raylib-cs reads <see cref="NMatrix4x4"/>'s Mrc as row r, column c with the
    /// translation in column 3 (the same column-vector convention as ours), so no transpose here.
    /// </remarks>
    public static NMatrix4x4 ToRaylib(Matrix4x4 m) => new(
        m[0, 0], m[0, 1], -m[0, 2], m[0, 3],
        m[1, 0], m[1, 1], -m[1, 2], m[1, 3],
        -m[2, 0], -m[2, 1], m[2, 2], -m[2, 3],
        m[3, 0], m[3, 1], -m[3, 2], m[3, 3]);

    /// <summary>A colour as raylib's bytes.</summary>
    /// <remarks>NOTE: unit conversion, float channels in [0, 1] to bytes in [0, 255], clamped and rounded.</remarks>
    public static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>The same colour with full alpha: window and target clears must be opaque.</summary>
    /// <remarks>
    /// A transparent clear colour (the engine's default camera background has alpha 0) would leave
    /// render targets and saved images see-through.
    /// </remarks>
    public static RlColor ToOpaqueRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), (byte)255);

    private static byte ToByte(float channel)
    {
        // NaN falls through both comparisons; treat it as black rather than let the cast decide.
        if (!(channel > 0f))
        {
            return 0;
        }
        return channel >= 1f ? (byte)255 : (byte)MathF.Round(channel * 255f);
    }
}
