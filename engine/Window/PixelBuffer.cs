namespace Kelvo.Engine.Window;

/// <summary>Pixels read back from the window or an offscreen target: RGBA, 8 bits a channel, top row first.</summary>
public sealed class PixelBuffer
{
    /// <summary>Wraps <paramref name="rgba"/> (width * height * 4 bytes, top row first) without copying.</summary>
    /// <exception cref="ArgumentException">The array's length does not match the size.</exception>
    public PixelBuffer(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{nameof(rgba)} holds {rgba.Length} bytes; a {width} by {height} image needs {width * height * 4}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row by row from the top, four bytes (r, g, b, a) each.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel in column <paramref name="x"/> and row <paramref name="y"/>, counted from the top left.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The pixel is outside the image.</exception>
    public Color32 GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
