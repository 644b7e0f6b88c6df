using Kelvo.Engine;
using Bound2D = Kelvo.GRPC.ZAV.Bound2D;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector2 = Kelvo.Core.Vector2;
using CoreVector3 = Kelvo.Core.Vector3;
using CoreVector4 = Kelvo.Core.Vector4;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The SDK's helpers: conversions between wire messages, float lists and byte strings on one side and
/// engine values on the other, request and caller-tagged logging, camera matrices, colours and small
/// stream, collection and scene helpers.
/// </summary>
/// <remarks>
/// No shared state besides the read-only colour table: every member may run on any thread, apart
/// from those that read the scene, which say so. A missing message or list fails with a
/// null-reference error; the conversions never substitute defaults.
/// </remarks>
public static partial class Extensions
{
    /// <summary>The engine vector (X, Y, Z) of a wire vector.</summary>
    public static Vector3 ToVorna(this CoreVector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The engine vector (X, Y) of a wire vector.</summary>
    public static Vector2 ToVorna(this CoreVector2 v) => new(v.X, v.Y);

    /// <summary>The engine rotation (X, Y, Z, W) of a wire rotation, not normalised: all zeros stay all zeros.</summary>
    public static Quaternion ToVorna(this CoreQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The engine colour (R, G, B, A) of a wire colour.</summary>
    public static Color ToVorna(this CoreColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The flat engine box of a wire rectangle: size (Max - Min, 0), centred on the rectangle.</summary>
    public static Bounds ToVorna(this Bound2D bound)
    {
        var min = bound.Min.ToVorna();
        var max = bound.Max.ToVorna();
        var size = new Vector3(max.x - min.x, max.y - min.y, 0f);
        var center = new Vector3((min.x + max.x) / 2f, (min.y + max.y) / 2f, 0f);
        return new Bounds(center, size);
    }

    /// <summary>A new wire colour (R, G, B, A).</summary>
    public static CoreColor ToCore(this Color c) => new() { R = c.r, G = c.g, B = c.b, A = c.a };

    /// <summary>A new wire vector (X, Y).</summary>
    public static CoreVector2 ToCore(this Vector2 v) => new() { X = v.x, Y = v.y };

    /// <summary>A new wire vector (X, Y, Z).</summary>
    public static CoreVector3 ToCore(this Vector3 v) => new() { X = v.x, Y = v.y, Z = v.z };

    /// <summary>A new wire vector (X, Y, Z, W).</summary>
    public static CoreVector4 ToCore(this Vector4 v) => new() { X = v.x, Y = v.y, Z = v.z, W = v.w };

    /// <summary>A new wire rotation (X, Y, Z, W).</summary>
    public static CoreQuaternion ToCore(this Quaternion q) => new() { X = q.x, Y = q.y, Z = q.z, W = q.w };
}
