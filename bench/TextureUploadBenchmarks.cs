using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Kelvo.Engine;
using SkiaSharp;

namespace Kelvo.Bench;

/// <summary>
/// A peer's texture upload repeated with the current texture destroyed: decode a 2048 x 2048 JPEG into a new
/// texture and destroy the one it replaces, against a bare SkiaSharp decode into a fresh array (what every
/// upload allocated before pixel arrays were reused). Goal: within 1.1x, with no picture-sized allocation.
/// </summary>
[MemoryDiagnoser]
public class TextureUploadBenchmarks
{
    private const int Side = 2048;

    private byte[] _jpg = [];
    private Texture2D? _current;

    [GlobalSetup]
    public void Setup()
    {
        var picture = new Texture2D(Side, Side);
        var colours = new Color32[Side * Side];
        for (var i = 0; i < colours.Length; i++)
        {
            colours[i] = new Color32((byte)(i % Side), (byte)(i / Side), (byte)(i * 7), 255);
        }

        picture.SetPixels32(colours);
        _jpg = picture.EncodeToJPG(50);
        Console.WriteLine($"// precondition: {Side} x {Side} JPEG of {_jpg.Length} bytes, {Side * Side * 4} bytes decoded");
    }

    [Benchmark(Baseline = true)]
    public byte[] BareSkiaDecode()
    {
        using var codec = SKCodec.Create(new SKMemoryStream(_jpg));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }

        return pixels;
    }

    [Benchmark]
    public Texture2D ReplaceTexture()
    {
        var next = new Texture2D(1, 1);
        next.LoadImage(_jpg);
        EngineObject.DestroyImmediate(_current);
        _current = next;
        return next;
    }
}
