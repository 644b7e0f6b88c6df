using System.Globalization;
using Grpc.Core;
using Kelvo.Diagnostics;
using Kelvo.GRPC.DGS;
using Kelvo.Utilities.DataTransferObjects;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The servant of "Kelvo.DebugService": lists the services' simple settings as <see cref="FieldInfo"/>
/// records with their values as text, and sets one from its text.
/// </summary>
/// <remarks>
/// Reading and writing run on the main thread (posted and awaited), since the services read these
/// settings every frame. A refused write says why: NotFound for a category or field that is not there,
/// InvalidArgument for a type that differs or a value that does not parse or is out of range,
/// PermissionDenied for a switch of the device's own machinery; <see cref="GetField"/> is Unimplemented.
/// Request logging is carried for the host's sake but this servant writes no request lines.
/// </remarks>
public class DebugServiceAdapter : DebugService.DebugServiceBase, IAdapter
{
    /// <summary>The detail of a call that failed for a reason other than a refusal.</summary>
    public const string FailedHandlerDetail = "Exception was thrown by handler.";

    private const NumberStyles IntStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private const NumberStyles FloatStyle = IntStyle | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>Keeps the lister whose categories this servant exposes.</summary>
    public DebugServiceAdapter(DebugServiceImpl impl)
    {
        Impl = impl ?? throw new ArgumentNullException(nameof(impl));
    }

    /// <summary>The debug-field lister.</summary>
    public DebugServiceImpl Impl { get; }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <inheritdoc />
    public override async Task<FieldInfos> GetAllFields(Empty request, ServerCallContext context)
    {
        List<FieldMetadata> fields;
        try
        {
            // The whole list is read in one go on the main thread before anything is sent.
            fields = await VornaThread.Invoke(Impl.GetAllFields).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw Refused(e);
        }

        var reply = new FieldInfos();
        foreach (var field in fields)
        {
            reply.Fields.Add(new FieldInfo
            {
                Category = field.Category,
                Name = field.Name,
                Type = (FieldTypeEnum)(int)field.Type,
                Value = FormatValue(field.Value),
            });
        }

        return reply;
    }

    /// <inheritdoc />
    public override async Task<Empty> SetField(FieldInfo request, ServerCallContext context)
    {
        try
        {
            var kind = (FieldType)(int)request.Type;
            if (!TryParseValue(request.Value, kind, out var value))
            {
                throw new ArgumentException("The value " + LogText.Quote(request.Value) + " does not parse as " + request.Type + ".");
            }

            var metadata = new FieldMetadata(request.Category, request.Name, value, kind);
            await ServantDispatch.RunOnMainAsync(() => Impl.SetField(metadata)).ConfigureAwait(false);
            return new Empty();
        }
        catch (Exception e)
        {
            throw Refused(e);
        }
    }

    /// <inheritdoc />
    /// <remarks>Not offered: every call fails.</remarks>
    public override Task<FieldInfo> GetField(FieldInfo request, ServerCallContext context) =>
        throw Refused(ServantRefusal.Refusal(StatusCode.Unimplemented, "GetField is not offered; GetAllFields lists every field."));

    /// <summary>The wire text of a value: "True"/"False", decimal integers, floats with at most 7 significant digits, text as is.</summary>
    public static string FormatValue(object? value) => value switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        string s => s,
        IFormattable other => other.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Parses wire text strictly by type; false for a type outside the four or a text that does not parse.</summary>
    public static bool TryParseValue(string? text, FieldType kind, out object? value)
    {
        value = null;
        text ??= string.Empty;
        switch (kind)
        {
            case FieldType.Boolean:
                var trimmed = text.Trim();
                if (string.Equals(trimmed, "true", StringComparison.OrdinalIgnoreCase) || string.Equals(trimmed, "false", StringComparison.OrdinalIgnoreCase))
                {
                    value = trimmed.Length == 4;
                    return true;
                }

                return false;
            case FieldType.Int:
                if (int.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out var i))
                {
                    value = i;
                    return true;
                }

                return false;
            case FieldType.Float:
                // The style admits no thousands separators; "Infinity" and "NaN" parse but are not finite.
                if (float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                {
                    value = f;
                    return true;
                }

                return false;
            case FieldType.String:
                value = text;
                return true;
            default:
                return false;
        }
    }

    private static RpcException Refused(Exception cause)
    {
        // The device's own stop is no refusal of the peer's call: it ends the call with its status, and no line.
        if (ServantRefusal.IsStopping(cause))
        {
            return ServantRefusal.Stopping();
        }

        // A refusal tells the peer why; any other failure keeps its reason for the log.
        var refusal = cause as RpcException ?? ServantRefusal.FromServiceFailure(cause);
        Sink.Warning("DebugServiceAdapter refused a call: " + (refusal?.Status.Detail ?? LogText.Quote(cause.Message, ServantRefusal.MaxDetailLength)));
        return refusal ?? ServantRefusal.Refusal(StatusCode.Unknown, FailedHandlerDetail);
    }

    private static VornaThread.ILog Sink => VornaThread.Log ?? FallbackLog;

    private static readonly VornaThread.ILog FallbackLog = new VornaThread.VornaThreadImpl.ConsoleLog();
}
