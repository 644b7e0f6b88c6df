using Grpc.Core;
using Kelvo.GRPC.DGS;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

public partial class VornaServiceAdapter
{
    private const string NonFiniteDetail = "Non-finite numbers are not accepted.";

    // The engine keeps its old value on a non-finite write and says nothing, and a material would store the
    // number as it came; refusing on the calling thread tells the peer and leaves the scene untouched.
    private static void RequireFinite(float[] values, string what)
    {
        foreach (var value in values)
        {
            if (!float.IsFinite(value))
            {
                throw NonFinite(what);
            }
        }
    }

    private static void RequireFinite(float value, string what)
    {
        if (!float.IsFinite(value))
        {
            throw NonFinite(what);
        }
    }

    // Absent parts are left for the scene's own checks (they fail the call as before).
    private static void RequireFinite(InstantiateRequest request)
    {
        RequireFinite(request.Position, nameof(request.Position));
        RequireFinite(request.Rotation, nameof(request.Rotation));
        RequireFinite(request.Scale, nameof(request.Scale));
        RequireFinite(request.Color, nameof(request.Color));
    }

    private static void RequireFinite(CoreVector3? v, string what)
    {
        if (v is not null && !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)))
        {
            throw NonFinite(what);
        }
    }

    private static void RequireFinite(CoreQuaternion? q, string what)
    {
        if (q is not null && !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
        {
            throw NonFinite(what);
        }
    }

    private static void RequireFinite(CoreColor? c, string what)
    {
        if (c is not null && !(float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A)))
        {
            throw NonFinite(what);
        }
    }

    private static RpcException NonFinite(string what)
    {
        LogSink.Error("VornaServiceAdapter refused a write: " + what + " holds a non-finite number.");
        return new RpcException(new Status(StatusCode.InvalidArgument, what + ": " + NonFiniteDetail));
    }
}
