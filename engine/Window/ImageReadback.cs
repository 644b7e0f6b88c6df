using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Kelvo.Engine.Window;

/// <summary>Copies raylib images out to managed memory and to PNG files.</summary>
internal static class ImageReadback
{
    /// <summary>Copies <paramref name="image"/>'s pixels (converted to RGBA8 in place) into a new buffer.</summary>
    public static unsafe PixelBuffer ToPixelBuffer(ref RlImage image)
    {
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
        return new PixelBuffer(image.Width, image.Height, bytes);
    }

    /// <summary>Writes <paramref name="image"/> as a PNG, creating the folder when needed.</summary>
    /// <exception cref="ArgumentException">The path does not end in ".png".</exception>
    /// <exception cref="IOException">raylib reported the write as failed.</exception>
    public static void ExportPng(RlImage image, string path)
    {
        var full = Path.GetFullPath(path);
        // raylib picks the encoder from the extension, so a path without ".png" would write something else or nothing.
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are PNG files; the path must end in .png: {full}", nameof(path));
        }
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        if (!ExportImage(image, full))
        {
            throw new IOException($"raylib could not write the PNG file {full}");
        }
    }

    /// <summary>Reads a PNG file back into a buffer, top row first.</summary>
    /// <exception cref="IOException">raylib could not read the file as an image.</exception>
    public static PixelBuffer LoadPng(string path)
    {
        var image = LoadImage(Path.GetFullPath(path));
        if (!IsImageValid(image))
        {
            throw new IOException($"raylib could not read the image {path}");
        }
        try
        {
            return ToPixelBuffer(ref image);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
