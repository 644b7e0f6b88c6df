using System.Globalization;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>One recording mode a camera offers: size, frame rate and whether it is a high-speed mode; immutable.</summary>
public class CameraSetting
{
    /// <summary>Makes a mode; <see cref="PixelCount"/> is computed here.</summary>
    public CameraSetting(int width, int height, int fps, bool isHighSpeed)
    {
        Width = width;
        Height = height;
        FPS = fps;
        IsHighSpeed = isHighSpeed;
        PixelCount = unchecked(width * height);
    }

    /// <summary>Frame width in pixels.</summary>
    public int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second.</summary>
    public int FPS { get; }

    /// <summary>Whether the plugin records this size and rate as a high-speed (slow-motion) mode.</summary>
    public bool IsHighSpeed { get; }

    /// <summary><see cref="Width"/> × <see cref="Height"/>.</summary>
    public int PixelCount { get; }

    /// <summary>"1920x1080@30", or "1280x720@120*" for a high-speed mode.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}x{1}@{2}{3}", Width, Height, FPS, IsHighSpeed ? "*" : string.Empty);
}
