using System.Buffers.Binary;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>Reads the uncompressed 24- and 32-bit bitmaps ("BM" files) that the capture library makes of raw camera formats.</summary>
/// <remarks>The engine decodes JPEG and PNG only. Bytes from a device are checked against their own header before any pixel is read.</remarks>
internal static class BitmapDecoder
{
    private const int FileHeaderSize = 14;
    private const int MinInfoHeaderSize = 40;

    /// <summary>Replaces <paramref name="texture"/>'s pixels with the bitmap's; false, texture unchanged, when the bytes are no such bitmap.</summary>
    public static bool TryLoad(byte[] data, Texture2D texture)
    {
        if (data.Length < FileHeaderSize + MinInfoHeaderSize || data[0] != (byte)'B' || data[1] != (byte)'M')
        {
            return false;
        }

        var span = data.AsSpan();
        var pixelOffset = BinaryPrimitives.ReadInt32LittleEndian(span[10..]);
        var width = BinaryPrimitives.ReadInt32LittleEndian(span[18..]);
        var rawHeight = BinaryPrimitives.ReadInt32LittleEndian(span[22..]);
        var bitsPerPixel = BinaryPrimitives.ReadInt16LittleEndian(span[28..]);
        var compression = BinaryPrimitives.ReadInt32LittleEndian(span[30..]);

        // Compression 0 is plain RGB; 3 (bit fields) is what 32-bit captures use with the usual masks.
        if (width < 1 || rawHeight == 0 || rawHeight == int.MinValue || (bitsPerPixel != 24 && bitsPerPixel != 32) || (compression != 0 && compression != 3))
        {
            return false;
        }

        var height = Math.Abs(rawHeight);
        var bytesPerPixel = bitsPerPixel / 8;
        var stride = (((long)width * bytesPerPixel) + 3) & ~3L;
        if (pixelOffset < FileHeaderSize || pixelOffset + (stride * height) > data.Length)
        {
            return false;
        }

        var pixels = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            // Positive heights are stored bottom row first, as the engine's textures are.
            var targetRow = rawHeight > 0 ? row : height - 1 - row;
            var source = pixelOffset + (row * stride);
            for (var x = 0; x < width; x++)
            {
                var p = (int)(source + (x * bytesPerPixel));
                pixels[(targetRow * width) + x] = new Color32(data[p + 2], data[p + 1], data[p], 255);
            }
        }

        if (texture.width != width || texture.height != height)
        {
            texture.Reinitialize(width, height);
        }

        texture.SetPixels32(pixels);
        return true;
    }
}
