namespace Kelvo.Platform.Android;

/// <summary>
/// The synthetic camera image of the plugin stand-in: eight colour bars that scroll sideways, and a strip
/// along the top that shows the frame number in binary, so that every frame differs from the last.
/// </summary>
/// <remarks>Frames are packed RGB, 3 bytes a pixel, rows top to bottom. Not thread-safe; one per recording.</remarks>
internal sealed class TestPattern
{
    private static readonly byte[][] BarColours =
    [
        [235, 235, 235], [235, 235, 16], [16, 235, 235], [16, 235, 16],
        [235, 16, 235], [235, 16, 16], [16, 16, 235], [16, 16, 16],
    ];

    private readonly int _width;
    private readonly int _height;
    private readonly byte[] _doubleRow;

    public TestPattern(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;

        // Two rows' worth side by side: a scrolled row is then one contiguous copy.
        _doubleRow = new byte[width * 2 * 3];
        var barWidth = Math.Max(1, width / BarColours.Length);
        for (var x = 0; x < width * 2; x++)
        {
            var colour = BarColours[(x % width) / barWidth % BarColours.Length];
            colour.CopyTo(_doubleRow, x * 3);
        }
    }

    /// <summary>Bytes in one frame.</summary>
    public int FrameSize => _width * _height * 3;

    /// <summary>Draws frame <paramref name="frame"/> into <paramref name="buffer"/> (at least <see cref="FrameSize"/> bytes).</summary>
    public void Render(long frame, byte[] buffer)
    {
        var rowBytes = _width * 3;
        var shift = (int)(frame * 4 % _width);
        for (var y = 0; y < _height; y++)
        {
            Buffer.BlockCopy(_doubleRow, shift * 3, buffer, y * rowBytes, rowBytes);
        }

        var stripHeight = Math.Max(1, _height / 16);
        var bitWidth = Math.Max(1, _width / 32);
        for (var bit = 0; bit < 32 && bit * bitWidth < _width; bit++)
        {
            var value = (byte)(((frame >> (31 - bit)) & 1) != 0 ? 255 : 0);
            for (var y = 0; y < stripHeight; y++)
            {
                var start = (y * _width + bit * bitWidth) * 3;
                var length = Math.Min(bitWidth, _width - bit * bitWidth) * 3;
                buffer.AsSpan(start, length).Fill(value);
            }
        }
    }
}
