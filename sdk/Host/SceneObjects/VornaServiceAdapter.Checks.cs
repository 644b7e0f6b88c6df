using System.Runtime.CompilerServices;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.GRPC.DGS;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

public partial class VornaServiceAdapter
{
    // The engine keeps its old value on a non-finite write and says nothing, and a material would store the
    // number as it came; refusing on the calling thread tells the peer and leaves the scene untouched.
    private void RequireFinite(IMessage request, float[] values, string what, [CallerMemberName] string caller = "")
    {
        if (!Array.TrueForAll(values, float.IsFinite))
        {
            throw NonFinite(request, what, caller);
        }
    }

    private void RequireFinite(IMessage request, float value, string what, [CallerMemberName] string caller = "")
    {
        if (!float.IsFinite(value))
        {
            throw NonFinite(request, what, caller);
        }
    }

    private void RequireFinite(IMessage request, CoreColor? color, string what, [CallerMemberName] string caller = "")
    {
        if (!IsFinite(color))
        {
            throw NonFinite(request, what, caller);
        }
    }

    // Absent parts are left for the scene's own checks (they fail the call as before).
    private void RequireFinite(IMessage request, InstantiateRequest instance, [CallerMemberName] string caller = "")
    {
        var bad = !IsFinite(instance.Position) ? nameof(instance.Position)
            : !IsFinite(instance.Rotation) ? nameof(instance.Rotation)
            : !IsFinite(instance.Scale) ? nameof(instance.Scale)
            : !IsFinite(instance.Color) ? nameof(instance.Color)
            : null;
        if (bad is not null)
        {
            throw NonFinite(request, bad, caller);
        }
    }

    private static bool IsFinite(CoreVector3? v) => v is null || (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));

    private static bool IsFinite(CoreQuaternion? q) =>
        q is null || (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));

    private static bool IsFinite(CoreColor? c) =>
        c is null || (float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A));

    private RpcException NonFinite(IMessage request, string what, string caller) =>
        this.Refuse(request, StatusCode.InvalidArgument, what + " holds a non-finite number; nothing was changed.", caller);
}
