using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kelvo.Engine;

/// <summary>JPEG and PNG through SkiaSharp, on top-row-first RGBA bytes.</summary>
internal static class ImageCodec
{
    /// <summary>The size an image's header declares, without decoding its pixels.</summary>
    /// <returns>False when the bytes are not an image Skia can read.</returns>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data.Length == 0)
        {
            return false;
        }

        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return false;
        }

        width = codec.Info.Width;
        height = codec.Info.Height;
        return true;
    }

    /// <summary>Decodes JPEG or PNG bytes to RGBA, top row first.</summary>
    /// <returns>False when the bytes are not an image Skia can read, or declare a picture beyond <see cref="TextureLimits"/>.</returns>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = 0;
        height = 0;
        rgba = [];
        if (data.Length == 0)
        {
            return false;
        }

        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec is null || !TextureLimits.Fits(codec.Info.Width, codec.Info.Height))
        {
            return false;
        }

        // NOTE: Skia's native order here is BGRA; asking the codec for RGBA unpremultiplied makes it
        // swizzle during decode instead of handing us blue where red belongs.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Every byte is written by the decode (or the decode fails), so a reused array's old pixels never show.
        var pixels = PixelBuffers.Rent(info.BytesSize);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                PixelBuffers.Return(pixels);
                return false;
            }
        }
        finally
        {
            handle.Free();
        }

        width = info.Width;
        height = info.Height;
        rgba = pixels;
        return true;
    }

    /// <summary>Encodes top-row-first RGBA pixels as JPEG.</summary>
    /// <param name="quality">0 to 100; values outside are brought into that range.</param>
    /// <exception cref="InvalidOperationException">Skia failed to encode.</exception>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality)
    {
        quality = Math.Clamp(quality, 0, 100);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SKEncodedImageFormat.Jpeg, quality)
                ?? throw new InvalidOperationException("The JPEG encoder failed.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
