using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kelvo.Engine;
using SkiaSharp;

namespace Kelvo.Bench;

/// <summary>
/// One camera frame to JPEG through the engine's texture (row flip into a pooled buffer, then Skia), against a
/// bare SkiaSharp encode of the same top-row-first pixels. Goal: within 1.1x, with no frame-sized allocation.
/// </summary>
[MemoryDiagnoser]
public class CameraEncodeBenchmarks
{
    private const int Quality = 70;

    private Texture2D _texture = null!;
    private byte[] _topFirst = [];
    private GCHandle _pin;
    private SKPixmap _pixmap = null!;

    [Params("320x240", "1280x720")]
    public string Size { get; set; } = "320x240";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        var width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        var height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);

        // A gradient with some detail, so the encoder does real work.
        var colours = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                colours[y * width + x] = new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x ^ y) & 0xFF), 255);
            }
        }

        _texture = new Texture2D(width, height);
        _texture.SetPixels32(colours);
        _topFirst = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Engine rows run bottom-up; the bare encoder gets the same picture top row first.
            var row = MemoryMarshal.AsBytes(colours.AsSpan((height - 1 - y) * width, width));
            row.CopyTo(_topFirst.AsSpan(y * width * 4));
        }

        _pin = GCHandle.Alloc(_topFirst, GCHandleType.Pinned);
        _pixmap = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), _pin.AddrOfPinnedObject());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pixmap.Dispose();
        _pin.Free();
    }

    [Benchmark(Baseline = true)]
    public byte[] BareSkia()
    {
        using var data = _pixmap.Encode(SKEncodedImageFormat.Jpeg, Quality) ?? throw new InvalidOperationException("Skia failed to encode.");
        return data.ToArray();
    }

    [Benchmark]
    public byte[] TextureEncodeToJpg() => _texture.EncodeToJPG(Quality);
}
