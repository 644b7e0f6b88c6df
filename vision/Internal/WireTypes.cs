using System.Numerics;
using WireQuaternion = Kelvo.Core.Quaternion;
using WireVector3 = Kelvo.Core.Vector3;

namespace Kelvo.VisionServer.Internal;

/// <summary>Conversions between the scene's vectors and the core wire messages.</summary>
internal static class WireTypes
{
    internal static WireVector3 ToWire(this Vector3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

    internal static WireQuaternion ToWire(this Quaternion q) => new() { X = q.X, Y = q.Y, Z = q.Z, W = q.W };

    internal static Vector3 ToVector3(this WireVector3? v) => v is null ? Vector3.Zero : new Vector3(v.X, v.Y, v.Z);

    /// <summary>An absent vector counts as finite: it reads as zero.</summary>
    internal static bool IsFinite(this WireVector3? v) =>
        v is null || (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));

    internal static bool IsFinite(this WireQuaternion? q) =>
        q is null || (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
}
