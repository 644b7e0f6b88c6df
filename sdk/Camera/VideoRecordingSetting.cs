using System.Globalization;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>One recording mode of one camera; immutable.</summary>
public class VideoRecordingSetting
{
    /// <summary>Makes a mode with all six values.</summary>
    public VideoRecordingSetting(string cameraId, int width, int height, int frameRate, LensFacing lensFacing, bool isHighSpeed)
    {
        CameraId = cameraId;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        LensFacing = lensFacing;
        IsHighSpeed = isHighSpeed;
    }

    /// <summary>The camera the mode belongs to.</summary>
    public string CameraId { get; }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second.</summary>
    public int FrameRate { get; }

    /// <summary>The direction of the camera's lens.</summary>
    public LensFacing LensFacing { get; }

    /// <summary>Whether this is a high-speed (slow-motion) capture mode.</summary>
    public bool IsHighSpeed { get; }

    /// <summary>Two null settings are equal, one null is not; otherwise all six values must match.</summary>
    public static bool Equals(VideoRecordingSetting? a, VideoRecordingSetting? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        return string.Equals(a.CameraId, b.CameraId, StringComparison.Ordinal)
            && a.Width == b.Width
            && a.Height == b.Height
            && a.FrameRate == b.FrameRate
            && a.LensFacing == b.LensFacing
            && a.IsHighSpeed == b.IsHighSpeed;
    }

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is VideoRecordingSetting other && Equals(this, other);

    /// <inheritdoc />
    public override int GetHashCode() =>
        Extensions.GetHashCode(this, CameraId, Width, Height, FrameRate, LensFacing, IsHighSpeed);

    /// <summary>"id(Facing): WxH@fps", with "HS" after a high-speed mode.</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}({1}): {2}x{3}@{4}{5}",
        CameraId,
        LensFacing,
        Width,
        Height,
        FrameRate,
        IsHighSpeed ? "HS" : string.Empty);

    /// <summary>The wire form of the mode.</summary>
    public VideoRecordingSettings ToGRPC() => new()
    {
        CameraId = CameraId ?? string.Empty,
        Width = Width,
        Height = Height,
        FrameRate = FrameRate,
        LensFacing = LensFacing,
        IsHighSpeed = IsHighSpeed,
    };
}
