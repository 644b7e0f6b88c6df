namespace Kelvo.Engine;

/// <summary>The largest picture a texture takes from encoded bytes: far beyond any session's pictures, short of exhausting the device.</summary>
/// <remarks>
/// Checked from the image's header before anything is decoded: a 950 KB JPEG can declare 8192 x 8192 pixels,
/// 256 MiB once decoded, and a few of those end the process.
/// </remarks>
public static class TextureLimits
{
    /// <summary>Most pixels along either side; 4096.</summary>
    public const int MaxDimension = 4096;

    /// <summary>Most bytes of decoded RGBA pixels; 64 MiB (4096 x 4096 x 4).</summary>
    public const long MaxDecodedBytes = (long)MaxDimension * MaxDimension * 4;

    /// <summary>Most bytes of decoded pixels that peers' uploads hold at once, over all textures; 512 MiB (eight of the largest).</summary>
    /// <remarks>One picture per call is bounded above; this bounds a peer that sends many, under many names or on many objects.</remarks>
    public const long MaxUploadedBytes = 8 * MaxDecodedBytes;

    /// <summary>What the header of encoded image bytes says about them.</summary>
    public enum Verdict
    {
        /// <summary>A JPEG or PNG within the limits.</summary>
        Fits,

        /// <summary>Not a JPEG or PNG header (or no bytes at all).</summary>
        NotAnImage,

        /// <summary>An image larger than the limits.</summary>
        TooLarge,
    }

    /// <summary>Reads the size from the header of <paramref name="encoded"/> without decoding the pixels.</summary>
    /// <param name="width">The declared width, 0 when the bytes are no image.</param>
    /// <param name="height">The declared height, 0 when the bytes are no image.</param>
    public static Verdict Check(byte[]? encoded, out int width, out int height)
    {
        if (encoded is null || !ImageCodec.TryReadSize(encoded, out width, out height))
        {
            width = height = 0;
            return Verdict.NotAnImage;
        }

        return Fits(width, height) ? Verdict.Fits : Verdict.TooLarge;
    }

    /// <summary>True for a positive size within <see cref="MaxDimension"/> and <see cref="MaxDecodedBytes"/>.</summary>
    public static bool Fits(int width, int height) =>
        width > 0 && height > 0 && width <= MaxDimension && height <= MaxDimension && (long)width * height * 4 <= MaxDecodedBytes;
}
