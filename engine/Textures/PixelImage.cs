namespace Kelvo.Engine;

/// <summary>The CPU pixels behind a texture: 8-bit RGBA, bottom row first (the engine's texture convention).</summary>
/// <remarks>Main thread only, like every texture.</remarks>
internal sealed class PixelImage
{
    private byte[] _rgba;

    public PixelImage(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _rgba = new byte[checked(width * height * 4)];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels, four bytes each, row by row from the bottom.</summary>
    public byte[] Rgba => _rgba;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>Replaces size and pixels at once (the array is taken, not copied; the old one may be reused by the next decode).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel array does not hold width x height RGBA pixels.", nameof(rgba));
        }

        if (!ReferenceEquals(_rgba, rgba))
        {
            PixelBuffers.Return(_rgba);
        }

        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>Drops the pixels for one transparent black pixel (what a destroyed texture keeps).</summary>
    public void Release()
    {
        PixelBuffers.Return(_rgba);
        Width = 1;
        Height = 1;
        _rgba = new byte[4];
    }

    public void Fill(Color32 c)
    {
        var span = _rgba.AsSpan();
        for (var i = 0; i < span.Length; i += 4)
        {
            span[i] = c.r;
            span[i + 1] = c.g;
            span[i + 2] = c.b;
            span[i + 3] = c.a;
        }
    }

    /// <summary>Copies <paramref name="source"/> scaled to fill this image, sampling bilinearly at pixel centres.</summary>
    public void ScaleFrom(PixelImage source)
    {
        if (source.Width == Width && source.Height == Height)
        {
            Buffer.BlockCopy(source._rgba, 0, _rgba, 0, _rgba.Length);
            return;
        }

        var src = source._rgba;
        var sx = (float)source.Width / Width;
        var sy = (float)source.Height / Height;
        for (var y = 0; y < Height; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, source.Height - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < Width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, source.Width - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                var o = (y * Width + x) * 4;
                var i00 = (y0 * source.Width + x0) * 4;
                var i10 = (y0 * source.Width + x1) * 4;
                var i01 = (y1 * source.Width + x0) * 4;
                var i11 = (y1 * source.Width + x1) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var top = src[i00 + k] + (src[i10 + k] - src[i00 + k]) * tx;
                    var bottom = src[i01 + k] + (src[i11 + k] - src[i01 + k]) * tx;
                    _rgba[o + k] = (byte)(top + (bottom - top) * ty + 0.5f);
                }
            }
        }
    }

    /// <summary>Copies a rectangle of <paramref name="source"/> to (<paramref name="destX"/>, <paramref name="destY"/>), clipped to both images.</summary>
    public void CopyRect(PixelImage source, int srcX, int srcY, int width, int height, int destX, int destY)
    {
        // Clip against the source, then the destination, keeping the two rectangles aligned.
        if (srcX < 0) { width += srcX; destX -= srcX; srcX = 0; }
        if (srcY < 0) { height += srcY; destY -= srcY; srcY = 0; }
        if (destX < 0) { width += destX; srcX -= destX; destX = 0; }
        if (destY < 0) { height += destY; srcY -= destY; destY = 0; }
        width = Math.Min(width, Math.Min(source.Width - srcX, Width - destX));
        height = Math.Min(height, Math.Min(source.Height - srcY, Height - destY));
        if (width <= 0 || height <= 0)
        {
            return;
        }

        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(
                source._rgba, ((srcY + row) * source.Width + srcX) * 4,
                _rgba, ((destY + row) * Width + destX) * 4,
                width * 4);
        }
    }

    /// <summary>Turns a top-row-first RGBA array into this image's bottom-row-first order, or back (the same swap).</summary>
    public static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var flipped = new byte[rgba.Length];
        FlipRows(rgba, flipped, width, height);
        return flipped;
    }

    /// <summary>The same row swap into a buffer the caller owns (at least as long as <paramref name="rgba"/>).</summary>
    public static void FlipRows(ReadOnlySpan<byte> rgba, Span<byte> flipped, int width, int height)
    {
        var stride = width * 4;
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * stride, stride).CopyTo(flipped.Slice((height - 1 - row) * stride, stride));
        }
    }

    /// <summary>The same row swap within <paramref name="rgba"/> itself, one row of scratch at a time.</summary>
    public static void FlipRowsInPlace(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        Span<byte> row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * stride, stride);
            var b = rgba.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    /// <summary>Takes a size and pixels by copying them into the image's own buffer (kept when the size is unchanged).</summary>
    /// <param name="flip">True when <paramref name="rgba"/> runs top row first and needs the row swap.</param>
    public void CopyFrom(int width, int height, ReadOnlySpan<byte> rgba, bool flip)
    {
        CheckSize(width, height);
        var length = width * height * 4;
        if (rgba.Length < length)
        {
            throw new ArgumentException("The pixel array does not hold width x height RGBA pixels.", nameof(rgba));
        }

        if (_rgba.Length != length)
        {
            _rgba = new byte[length];
        }

        Width = width;
        Height = height;
        if (flip)
        {
            FlipRows(rgba[..length], _rgba, width, height);
        }
        else
        {
            rgba[..length].CopyTo(_rgba);
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue / 4)
        {
            throw new ArgumentException("A texture needs a positive width and height (and fewer than 2^29 pixels); got "
                + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + " x "
                + height.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        }
    }
}
