using System.Buffers.Binary;
using Google.Protobuf;
using Kelvo.GRPC.ZAV;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>The checks a skeleton reply must pass before it may reach the pose code.</summary>
/// <remarks>
/// The pose code indexes joints by position and feeds numbers into filters that never recover from
/// a NaN, so a truncated array or a non-finite number is refused here rather than absorbed later.
/// Stateless; any thread.
/// </remarks>
internal static class SkeletonIntake
{
    /// <summary>Bytes per packed position.</summary>
    public const int PositionSize = 12;

    /// <summary>Bytes per packed rotation.</summary>
    public const int RotationSize = 16;

    /// <summary>The body keypoints every skeleton carries at least.</summary>
    public const int MinBodyJoints = 25;

    private const int MatrixSize = 64;

    /// <summary>The longest id, anchor id, device id or template name accepted, in characters.</summary>
    /// <remarks>Ids name avatars and appear in log lines; a peer's 100,000-character id must not.</remarks>
    public const int MaxTextLength = 256;

    /// <summary>Null when the reply may be used, otherwise why it is refused.</summary>
    /// <remarks>The reasons are fixed texts, never the reply's own, so they may key a log gate.</remarks>
    public static string? Fault(SkeletonReply reply)
    {
        var text = TextFault(reply.Id, "Id")
            ?? TextFault(reply.AnchorId, "AnchorId")
            ?? TextFault(reply.DeviceId, "DeviceId")
            ?? TextFault(reply.CharacterPrefab, "CharacterPrefab");
        if (text is not null)
        {
            return text;
        }

        var positions = reply.Positions;
        if (positions.Length % PositionSize != 0)
        {
            return "Positions does not hold whole joints";
        }

        var joints = positions.Length / PositionSize;
        if (joints < MinBodyJoints)
        {
            return "Positions holds fewer than 25 joints";
        }

        if (!AllFinite(positions))
        {
            return "Positions holds a number that is not finite";
        }

        var confidence = reply.Confidence;
        if (confidence.Length > 0 && (confidence.Length % sizeof(float) != 0 || confidence.Length / sizeof(float) < joints))
        {
            return "Confidence holds fewer values than joints";
        }

        return Packed(confidence, sizeof(float), "Confidence")
            ?? Packed(reply.LeftHandRotation, RotationSize, "LeftHandRotation")
            ?? Packed(reply.RightHandRotation, RotationSize, "RightHandRotation")
            ?? Packed(reply.LeftHandPositions, PositionSize, "LeftHandPositions")
            ?? Packed(reply.RightHandPositions, PositionSize, "RightHandPositions")
            ?? Packed(reply.LeftHandRawPositions, PositionSize, "LeftHandRawPositions")
            ?? Packed(reply.RightHandRawPositions, PositionSize, "RightHandRawPositions")
            ?? (reply.HasHeadLocalRotation && !IsFinite(reply.HeadLocalRotation) ? "HeadLocalRotation is not finite" : null)
            ?? (reply.HasWristPositions && !(IsFinite(reply.LeftWristPosition) && IsFinite(reply.RightWristPosition))
                ? "a wrist position is not finite"
                : null)
            ?? Controller(reply.MultiControllerInfo?.LeftController, "LeftController")
            ?? Controller(reply.MultiControllerInfo?.RightController, "RightController");
    }

    private static string? TextFault(string text, string field) =>
        text.Length > MaxTextLength ? field + " is longer than 256 characters" : null;

    private static string? Packed(ByteString bytes, int elementSize, string field)
    {
        if (bytes.Length % elementSize != 0)
        {
            return field + " does not hold whole elements";
        }

        return AllFinite(bytes) ? null : field + " holds a number that is not finite";
    }

    private static string? Controller(ControllerInfoRequest? controller, string name)
    {
        if (controller is null)
        {
            return null;
        }

        foreach (var matrix in new[] { controller.LocalToWorldLH, controller.LocalToAnchorLH })
        {
            if (!matrix.IsEmpty && (matrix.Length != MatrixSize || !AllFinite(matrix)))
            {
                return name + " matrix is not 16 finite numbers";
            }
        }

        return null;
    }

    private static bool AllFinite(ByteString bytes)
    {
        var span = bytes.Span;
        for (var i = 0; i + sizeof(float) <= span.Length; i += sizeof(float))
        {
            if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(span[i..])))
            {
                return false;
            }
        }

        return true;
    }

    // A flagged but absent message stays allowed: the record keeps it absent, and readers check for that.
    private static bool IsFinite(CoreQuaternion? q) =>
        q is null || float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool IsFinite(CoreVector3? v) =>
        v is null || float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
