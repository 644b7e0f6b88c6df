using SkiaSharp;

namespace Kelvo.VisionServer.Internal;

/// <summary>Renders one camera's test pattern and encodes it as a JPEG image.</summary>
/// <remarks>
/// Colour bars over the top seven tenths, then a dark strip with a square that crosses it every
/// <see cref="SweepSeconds"/> (so a viewer sees the feed is live), the camera's number as white
/// squares at the top left and the frame number in binary along the bottom. One instance per feed
/// call: it keeps the drawing surface of its size and is not thread-safe.
/// </remarks>
internal sealed class TestPattern : IDisposable
{
    internal const double SweepSeconds = 4.0;
    internal const float BarsFraction = 0.7f;

    /// <summary>The bars from left to right: white, yellow, cyan, green, magenta, red, blue.</summary>
    internal static readonly SKColor[] Bars =
    [
        new(235, 235, 235), new(235, 235, 16), new(16, 235, 235), new(16, 235, 16),
        new(235, 16, 235), new(235, 16, 16), new(16, 16, 235),
    ];

    private const int FrameBits = 16;

    private readonly SKSurface _surface;
    private readonly SKPaint _paint = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly int _width;
    private readonly int _height;

    internal TestPattern(int width, int height)
    {
        _width = width;
        _height = height;
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque))
            ?? throw new InvalidOperationException("Could not create a drawing surface of the requested size");
    }

    /// <summary>One complete JPEG image of the pattern at <paramref name="time"/> (seconds since 1970).</summary>
    internal byte[] Render(int cameraIndex, long frameNumber, double time, int quality)
    {
        var canvas = _surface.Canvas;
        var barsBottom = _height * BarsFraction;
        for (var i = 0; i < Bars.Length; i++)
        {
            _paint.Color = Bars[i];
            canvas.DrawRect(SKRect.Create(_width * i / (float)Bars.Length, 0f, _width / (float)Bars.Length + 1f, barsBottom), _paint);
        }

        _paint.Color = new SKColor(40, 40, 40);
        canvas.DrawRect(SKRect.Create(0f, barsBottom, _width, _height - barsBottom), _paint);

        var cell = Math.Max(2f, _height / 40f);
        _paint.Color = SKColors.White;
        var square = (_height - barsBottom) * 0.5f;
        var sweep = (float)(((time % SweepSeconds) + SweepSeconds) % SweepSeconds / SweepSeconds);
        canvas.DrawRect(SKRect.Create(sweep * (_width - square), barsBottom + (square * 0.25f), square, square), _paint);

        _paint.Color = SKColors.Black;
        for (var i = 0; i <= cameraIndex; i++)
            canvas.DrawRect(SKRect.Create(cell * (1 + (2 * i)), cell, cell, cell), _paint);

        for (var bit = 0; bit < FrameBits; bit++)
        {
            _paint.Color = ((frameNumber >> bit) & 1) != 0 ? SKColors.White : SKColors.Black;
            canvas.DrawRect(SKRect.Create(_width - (cell * (bit + 1)), _height - cell, cell, cell), _paint);
        }

        using var image = _surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException("JPEG encoding failed");
        return data.ToArray();
    }

    public void Dispose()
    {
        _paint.Dispose();
        _surface.Dispose();
    }
}
