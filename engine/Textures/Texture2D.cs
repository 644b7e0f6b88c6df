using System.Buffers;
using System.Globalization;

namespace Kelvo.Engine;

/// <summary>An image held on the CPU as 8-bit RGBA, readable and writable, with JPEG and PNG decoding and JPEG encoding.</summary>
/// <remarks>
/// Pixel (0, 0) is the bottom-left corner and arrays run row by row from the bottom, as in the engine we
/// stand in for; images are flipped on the way in and out of JPEG/PNG, whose rows run from the top.
/// Main thread only.
/// </remarks>
public sealed class Texture2D : Texture
{
    private readonly PixelImage _image;

    /// <summary>Creates a transparent black RGBA32 texture with mipmaps.</summary>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, mipChain: true)
    {
    }

    /// <summary>Creates a transparent black texture (opaque black for formats without alpha).</summary>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear = false)
    {
        _image = new PixelImage(width, height);
        format = textureFormat;
        this.mipChain = mipChain;
        this.linear = linear;
        name = string.Empty;
        KeepOpaqueIfNeeded();
    }

    /// <inheritdoc />
    public override int width => _image.Width;

    /// <inheritdoc />
    public override int height => _image.Height;

    /// <summary>The format asked for at creation (or RGBA32 after <see cref="LoadImage"/>).</summary>
    public TextureFormat format { get; private set; }

    /// <summary>Whether the texture was asked to keep mipmaps (the window backend may build them).</summary>
    public bool mipChain { get; }

    /// <summary>Whether the pixels are linear rather than sRGB colour.</summary>
    public bool linear { get; }

    /// <summary>Counts <see cref="Apply"/> calls, so a backend knows when to upload the pixels again.</summary>
    internal int UpdateCount { get; private set; }

    internal PixelImage Image => _image;

    /// <summary>
    /// Where <see cref="ReadPixels"/> reads from when no render texture is active: the window backend sets
    /// it to read the screen; headless it is null and the screen reads as opaque black.
    /// </summary>
    internal static Func<PixelImage?>? ScreenReader { get; set; }

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var rgba = _image.Rgba;
        var result = new Color[rgba.Length / 4];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        }

        return result;
    }

    /// <summary>All pixels as bytes, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var rgba = _image.Rgba;
        var result = new Color32[rgba.Length / 4];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        }

        return result;
    }

    /// <summary>Replaces every pixel; call <see cref="Apply"/> to publish the change.</summary>
    /// <exception cref="ArgumentException">The array does not hold width x height colours.</exception>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        var rgba = _image.Rgba;
        for (var i = 0; i < colors.Length; i++)
        {
            Color32 c = colors[i];
            Write(rgba, i * 4, c);
        }

        KeepOpaqueIfNeeded();
    }

    /// <summary>Replaces every pixel; call <see cref="Apply"/> to publish the change.</summary>
    /// <exception cref="ArgumentException">The array does not hold width x height colours.</exception>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        var rgba = _image.Rgba;
        for (var i = 0; i < colors.Length; i++)
        {
            Write(rgba, i * 4, colors[i]);
        }

        KeepOpaqueIfNeeded();
    }

    /// <summary>One pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var rgba = _image.Rgba;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }

        Color32 c = color;
        if (format == TextureFormat.RGB24)
        {
            c.a = 255;
        }

        Write(_image.Rgba, (y * width + x) * 4, c);
    }

    /// <summary>
    /// Copies the rectangle <paramref name="source"/> (pixels, origin bottom left) of the active render
    /// texture, or of the screen when none is active, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// </summary>
    /// <remarks>Parts of the rectangle outside either image are skipped. Call <see cref="Apply"/> afterwards.</remarks>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = RenderTexture.active?.Image ?? ReadScreen();
        _image.CopyRect(from,
            (int)MathF.Round(source.x), (int)MathF.Round(source.y),
            (int)MathF.Round(source.width), (int)MathF.Round(source.height),
            destX, destY);
        KeepOpaqueIfNeeded();
    }

    /// <summary>Publishes the pixel changes (the window backend uploads them on next use).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => UpdateCount++;

    /// <summary>Changes the size; the pixels become transparent black (opaque for formats without alpha).</summary>
    /// <exception cref="ArgumentException">A size that is not positive.</exception>
    public bool Reinitialize(int width, int height)
    {
        _image.Resize(width, height);
        KeepOpaqueIfNeeded();
        UpdateCount++;
        return true;
    }

    /// <summary>Replaces the texture with a decoded JPEG or PNG image, taking its size; the format becomes RGBA32.</summary>
    /// <returns>
    /// False, with the texture unchanged and a warning logged, when the bytes are not such an image or declare a
    /// picture beyond <see cref="TextureLimits"/> (read from the header, before anything is decoded).
    /// </returns>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var verdict = TextureLimits.Check(data, out var declaredWidth, out var declaredHeight);
        if (verdict == TextureLimits.Verdict.TooLarge)
        {
            EngineLog.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "Texture2D.LoadImage refused a {0} x {1} image: at most {2} x {2} pixels are taken [{3}]",
                declaredWidth,
                declaredHeight,
                TextureLimits.MaxDimension,
                name));
            return false;
        }

        var decoded = false;
        int w = 0, h = 0;
        byte[] rgba = [];
        try
        {
            decoded = verdict == TextureLimits.Verdict.Fits && ImageCodec.TryDecode(data, out w, out h, out rgba);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            decoded = false;
            w = h = 0;
            rgba = [];
        }

        if (!decoded)
        {
            EngineLog.Warning("Texture2D.LoadImage could not decode " + data.Length.ToString(CultureInfo.InvariantCulture) + " bytes as an image [" + name + "]");
            return false;
        }

        // Flipped where it lies: a second picture-sized array would double what one load takes at its peak.
        PixelImage.FlipRowsInPlace(rgba, w, h);
        _image.Replace(w, h, rgba);
        format = TextureFormat.RGBA32;
        UpdateCount++;
        return true;
    }

    /// <summary>The texture as JPEG bytes.</summary>
    /// <param name="quality">0 to 100; 75 by default. Values outside are brought into range.</param>
    public byte[] EncodeToJPG(int quality = 75)
    {
        // The encoder wants the top row first; the flipped copy goes into a pooled buffer, since a camera
        // stream encodes every frame and a frame-sized array each time would land on the large-object heap.
        var rgba = _image.Rgba;
        var flipped = ArrayPool<byte>.Shared.Rent(rgba.Length);
        try
        {
            PixelImage.FlipRows(rgba, flipped, width, height);
            return ImageCodec.EncodeJpeg(flipped, width, height, quality);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(flipped);
        }
    }

    /// <summary>Bytes of CPU pixels the texture holds (a destroyed texture holds one pixel).</summary>
    public long BytesHeld => _image.Rgba.LongLength;

    /// <summary>A copy of the raw RGBA bytes, bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])_image.Rgba.Clone();

    /// <summary>Lets go of the pixels once destroyed, so a stale reference (a cache, a peer's old id) keeps one pixel, not the picture.</summary>
    internal override void ReleaseOnDestroy()
    {
        _image.Release();
        UpdateCount++;
    }

    private static PixelImage ReadScreen()
    {
        var screen = ScreenReader?.Invoke();
        if (screen is not null)
        {
            return screen;
        }

        var black = new PixelImage(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        black.Fill(new Color32(0, 0, 0, 255));
        return black;
    }

    private static void Write(byte[] rgba, int i, Color32 c)
    {
        rgba[i] = c.r;
        rgba[i + 1] = c.g;
        rgba[i + 2] = c.b;
        rgba[i + 3] = c.a;
    }

    private int Index(int x, int y) => (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;

    private void CheckCount(int count)
    {
        if (count != width * height)
        {
            throw new ArgumentException("Expected " + (width * height).ToString(CultureInfo.InvariantCulture)
                + " colours for a " + width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture)
                + " texture, got " + count.ToString(CultureInfo.InvariantCulture) + ".");
        }
    }

    private void KeepOpaqueIfNeeded()
    {
        if (format != TextureFormat.RGB24)
        {
            return;
        }

        var rgba = _image.Rgba;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }
    }
}
