using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

public partial class VornaServiceAdapter
{
    /// <summary>The most characters of a name (or tag) a peer gives a scene object; 256.</summary>
    /// <remarks>
    /// A name lives as long as its object, and the id registry keeps a destroyed object until a call finds it
    /// destroyed: 70,000-character names made by the thousand held hundreds of megabytes.
    /// </remarks>
    public const int MaxObjectNameLength = 256;

    // Refused on the calling thread, before any object is made or renamed.
    private void RequireName(IMessage request, string? name, [CallerMemberName] string caller = "")
    {
        if (name is { Length: > MaxObjectNameLength })
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, NameTooLong(name.Length), caller);
        }
    }

    /// <summary>The refusal of a name of <paramref name="length"/> characters, past <see cref="MaxObjectNameLength"/>.</summary>
    internal static string NameTooLong(int length, string what = "name") => string.Format(
        CultureInfo.InvariantCulture, "A scene object's {0} has at most {1} characters, not {2}; nothing was changed.", what, MaxObjectNameLength, length);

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

    // A new object's pose must be whole before anything is made.
    private void RequirePose(IMessage request, InstantiateRequest instance, [CallerMemberName] string caller = "")
    {
        var missing = instance.Position is null ? nameof(instance.Position)
            : instance.Rotation is null ? nameof(instance.Rotation)
            : instance.Scale is null ? nameof(instance.Scale)
            : null;
        if (missing is not null)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, missing + " is required; nothing was made.", caller);
        }
    }

    /// <summary>The floats of a transform payload, refused unless they are whole and as many as <paramref name="type"/> reads.</summary>
    /// <remarks>Checked on the calling thread, so a short payload fails before any scene work (and before any anchor is dropped).</remarks>
    /// <param name="what">What the floats are, in the refusal's text; the selector's name when null.</param>
    private float[] TransformFloats(IMessage request, ByteString value, TransformTypes type, string? what = null, [CallerMemberName] string caller = "")
    {
        if (value.Length % sizeof(float) != 0)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                CultureInfo.InvariantCulture, $"{value.Length} bytes are not a whole number of floats."), caller);
        }

        var floats = value.ConvertToArray<float>();
        var (needed, exact) = FloatsRead(type);
        if (floats.Length < needed || (exact && floats.Length != needed))
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                CultureInfo.InvariantCulture, $"{what ?? type.ToDisplayName()} takes {(exact ? "exactly" : "at least")} {needed} floats, not {floats.Length}."), caller);
        }

        RequireFinite(request, floats, nameof(SetTransformRequest.Value), caller);
        return floats;
    }

    // How many floats a selector reads; matrices take exactly sixteen, unsettable selectors read none.
    private static (int Needed, bool Exact) FloatsRead(TransformTypes type) => type switch
    {
        TransformTypes.Rotation or TransformTypes.LocalRotation => (4, false),
        TransformTypes.WorldToLocalMatrix or TransformTypes.LocalToWorldMatrix => (16, true),
        TransformTypes.Position or TransformTypes.LocalPosition or TransformTypes.LocalScale
            or TransformTypes.EulerAngles or TransformTypes.LocalEulerAngles => (3, false),
        _ => (0, false),
    };

    // A texture is sized from its header on the calling thread: nothing is decoded for a picture beyond the limits.
    private void RequireTexture(IMessage request, byte[] encoded, [CallerMemberName] string caller = "")
    {
        switch (TextureLimits.Check(encoded, out var width, out var height))
        {
            case TextureLimits.Verdict.TooLarge:
                throw this.Refuse(request, StatusCode.ResourceExhausted, string.Create(
                    CultureInfo.InvariantCulture,
                    $"A texture has at most {TextureLimits.MaxDimension} x {TextureLimits.MaxDimension} pixels, not {width} x {height}."), caller);
            case TextureLimits.Verdict.NotAnImage:
                throw this.Refuse(request, StatusCode.InvalidArgument, string.Create(
                    CultureInfo.InvariantCulture, $"{encoded.Length} bytes are not a JPEG or PNG image."), caller);
        }
    }

    private RpcException NonFinite(IMessage request, string what, string caller) =>
        this.Refuse(request, StatusCode.InvalidArgument, what + " holds a non-finite number; nothing was changed.", caller);
}
