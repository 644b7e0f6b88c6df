using System.Globalization;
using Kelvo.GRPC.ZAV;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>One tracked person in one vision frame, with the packed arrays of the wire message kept as they came.</summary>
/// <remarks>
/// Built on the stream or playback task, then only read on the main thread. Arrays are decoded on
/// request into fresh arrays, so concurrent reads are safe. Packed positions are 12 bytes per joint
/// (x, y, z little-endian float32), rotations 16 bytes (x, y, z, w).
/// </remarks>
public class Skeleton
{
    /// <summary>Where a record came from.</summary>
    public enum Sources
    {
        /// <summary>Built from a vision-server reply.</summary>
        ZAV = 0,

        /// <summary>Built from explicit values.</summary>
        Other = 1,
    }

    /// <summary>Where the record came from.</summary>
    public Sources Source;

    /// <summary>The reply the record was built from; null for a record built from values.</summary>
    public SkeletonReply? skeletonReply;

    /// <summary>Capture time on the vision server's clock, in seconds.</summary>
    public double CaptureTimestamp;

    /// <summary>Protocol-clock time at which the record was built, in seconds.</summary>
    public double ReceivedTimestamp;

    /// <summary>The person's skeleton id.</summary>
    public string Id;

    /// <summary>The world anchor in whose space the positions are given; may be empty.</summary>
    public string AnchorId;

    /// <summary>Body joint positions, packed; null only for a record built from values without positions.</summary>
    public byte[]? RawPositions;

    /// <summary>Left-hand joint rotations, packed 16 bytes per joint.</summary>
    public byte[] RawLeftHandRotations;

    /// <summary>Right-hand joint rotations, packed 16 bytes per joint.</summary>
    public byte[] RawRightHandRotations;

    /// <summary>Left-hand joint positions, packed 12 bytes per joint.</summary>
    public byte[] RawLeftHandPositions;

    /// <summary>Right-hand joint positions, packed 12 bytes per joint.</summary>
    public byte[] RawRightHandPositions;

    /// <summary>The left hand's unprocessed joint positions, 12 bytes per joint.</summary>
    public byte[] RawLeftHandRawPositions;

    /// <summary>The right hand's unprocessed joint positions, 12 bytes per joint.</summary>
    public byte[] RawRightHandRawPositions;

    /// <summary>Whether <see cref="HeadLocalRotation"/> was sent.</summary>
    public bool HasHeadLocalRotation;

    /// <summary>The head's rotation; null unless <see cref="HasHeadLocalRotation"/>.</summary>
    public CoreQuaternion? HeadLocalRotation;

    /// <summary>Whether the two wrist positions were sent.</summary>
    public bool HasWristPositions;

    /// <summary>Left wrist; null unless <see cref="HasWristPositions"/>.</summary>
    public CoreVector3? LeftWristPosition;

    /// <summary>Right wrist; null unless <see cref="HasWristPositions"/>.</summary>
    public CoreVector3? RightWristPosition;

    /// <summary>The controller state that came with the frame; may be null.</summary>
    public MultiControllerInfoRequest? MultiControllerInfo;

    /// <summary>Name of the character template the person is to wear; may be empty.</summary>
    public string CharacterPrefab;

    /// <summary>Id of the headset the person wears, when known; may be empty.</summary>
    public string DeviceId;

    /// <summary>Builds the record from a reply, copying its byte arrays; the reply's messages are shared.</summary>
    public Skeleton(SkeletonReply skeleton)
        : this(
            (skeleton ?? throw new ArgumentNullException(nameof(skeleton))).CaptureTime,
            skeleton.Id,
            skeleton.AnchorId,
            skeleton.Positions.ToByteArray(),
            skeleton.DeviceId,
            skeleton.CharacterPrefab,
            skeleton.LeftHandRotation.ToByteArray(),
            skeleton.RightHandRotation.ToByteArray(),
            skeleton.LeftHandPositions.ToByteArray(),
            skeleton.RightHandPositions.ToByteArray())
    {
        skeletonReply = skeleton;
        Source = Sources.ZAV;
        CaptureTimestamp = skeleton.CaptureTime;
        MultiControllerInfo = skeleton.MultiControllerInfo;
        HasHeadLocalRotation = skeleton.HasHeadLocalRotation;
        if (HasHeadLocalRotation)
        {
            HeadLocalRotation = skeleton.HeadLocalRotation;
        }

        HasWristPositions = skeleton.HasWristPositions;
        if (HasWristPositions)
        {
            LeftWristPosition = skeleton.LeftWristPosition;
            RightWristPosition = skeleton.RightWristPosition;
        }

        RawLeftHandRawPositions = skeleton.LeftHandRawPositions.ToByteArray();
        RawRightHandRawPositions = skeleton.RightHandRawPositions.ToByteArray();
    }

    /// <summary>Builds the record from values; the arrays are taken over, not copied; absent hand arrays become empty.</summary>
    public Skeleton(
        double captureTime,
        string id,
        string anchorId,
        byte[]? rawPositions,
        string deviceId,
        string characterPrefab,
        byte[]? rawLeftHandRotations = null,
        byte[]? rawRightHandRotations = null,
        byte[]? rawLeftHandPositions = null,
        byte[]? rawRightHandPositions = null)
    {
        Source = Sources.Other;
        ReceivedTimestamp = PyTime.Time;
        CaptureTimestamp = captureTime;
        Id = id ?? string.Empty;
        AnchorId = anchorId ?? string.Empty;
        RawPositions = rawPositions;
        DeviceId = deviceId ?? string.Empty;
        CharacterPrefab = characterPrefab ?? string.Empty;
        RawLeftHandRotations = rawLeftHandRotations ?? [];
        RawRightHandRotations = rawRightHandRotations ?? [];
        RawLeftHandPositions = rawLeftHandPositions ?? [];
        RawRightHandPositions = rawRightHandPositions ?? [];
        RawLeftHandRawPositions = [];
        RawRightHandRawPositions = [];
    }

    /// <summary>The body joint positions; a new array the caller owns.</summary>
    public T[] GetPositions<T>() where T : unmanaged => Decode<T>(RawPositions);

    /// <summary>The left-hand joint positions; a new array the caller owns.</summary>
    public T[] GetLeftHandPositions<T>() where T : unmanaged => Decode<T>(RawLeftHandPositions);

    /// <summary>The right-hand joint positions; a new array the caller owns.</summary>
    public T[] GetRightHandPositions<T>() where T : unmanaged => Decode<T>(RawRightHandPositions);

    /// <summary>The left hand's unprocessed joint positions; a new array the caller owns.</summary>
    public T[] GetLeftHandRawPositions<T>() where T : unmanaged => Decode<T>(RawLeftHandRawPositions);

    /// <summary>The right hand's unprocessed joint positions; a new array the caller owns.</summary>
    public T[] GetRightHandRawPositions<T>() where T : unmanaged => Decode<T>(RawRightHandRawPositions);

    /// <summary>"Id: …, AnchorId: …, Positions: " and every float of the body positions joined with ", ".</summary>
    public override string ToString()
    {
        var floats = GetPositions<float>();
        var numbers = Array.ConvertAll(floats, f => f.ToString(CultureInfo.InvariantCulture));
        return "Id: " + Id + ", AnchorId: " + AnchorId + ", Positions: " + string.Join(", ", numbers);
    }

    // Left-over bytes past the last whole element are ignored.
    private static T[] Decode<T>(byte[]? bytes) where T : unmanaged
    {
        var size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        var whole = bytes is null ? 0 : bytes.Length / size * size;
        return whole == 0 ? [] : bytes!.ConvertToArray<T>(0, whole);
    }
}
