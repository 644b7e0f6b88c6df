/*
 * Checks how textures are encoded, loaded, limited in size, freed and copied from a render target.
 * Row 0 of a texture is the bottom row while image files start at the top, so the loading tests
 * use images whose halves differ in colour. Several tests load into a texture of another size,
 * because LoadImage takes over the size of the image on success and must leave size and pixels
 * alone on failure. Buffers are shared between textures, and two tests make sure that this sharing
 * works and does not show in the results.
 */
using Kelvo.Testing;
using SkiaSharp;

namespace Kelvo.Engine.Tests.Textures;

public sealed class Texture2DTests : EngineFixture
{
    [Fact]
    public void EncodeToJPG_ThenLoadImage_KeepsSizeColoursAndRowOrder()
    {
        // Bottom half red, top half blue: a channel swap or a lost flip both show.
        var texture = new Texture2D(32, 16);
        var pixels = new Color[32 * 16];
        for (var i = 0; i < pixels.Length; i++)
        {
            // i / 32 is the row, counted from the bottom: rows 0 to 7 are red and 8 to 15 blue.
            pixels[i] = i / 32 < 8 ? Color.red : Color.blue;
        }
        texture.SetPixels(pixels);

        var jpeg = texture.EncodeToJPG(90);
        var loaded = new Texture2D(2, 2);
        var ok = loaded.LoadImage(jpeg);

        Assert.True(ok);
        Assert.Equal((32, 16), (loaded.width, loaded.height));
        // JPEG is lossy, so the colours are compared with a tolerance and sampled well away from
        // the edge at row 8.
        AssertNear(Color.red, loaded.GetPixel(16, 2));
        AssertNear(Color.blue, loaded.GetPixel(16, 13));
    }

    [Fact]
    public void EncodeToJPG_AfterLargerFrames_EncodesTheSameBytes()
    {
        // Encoding reuses buffers from frame to frame: a bigger earlier frame must leave no trace.
        var small = new Texture2D(32, 16);
        var pixels = new Color[32 * 16];
        for (var i = 0; i < pixels.Length; i++)
        {
            // A gradient over both axes, so leftover data from another frame would change the
            // encoded bytes.
            pixels[i] = new Color((i % 32) / 32f, (i / 32) / 16f, 0.5f, 1f);
        }
        small.SetPixels(pixels);
        var first = small.EncodeToJPG(80);

        var large = new Texture2D(640, 480);
        large.SetPixels(Enumerable.Repeat(Color.green, 640 * 480).ToArray());
        // The result is dropped on purpose: the call is here to fill the shared buffers with a
        // larger frame.
        large.EncodeToJPG(80);
        var again = small.EncodeToJPG(80);

        Assert.Equal(first, again);
    }

    [Fact]
    public void LoadImage_Png_TopRowOfTheFileIsTheTopOfTheTexture()
    {
        var png = MakePng(top: SKColors.Lime, bottom: SKColors.Red, width: 3, height: 2);
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(png));

        Assert.Equal((3, 2), (texture.width, texture.height));
        // Red was the lower row of the file, so it has to appear at y = 0, and the green upper row
        // at y = 1.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)texture.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0x00, 0x01 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void LoadImage_NotAnImage_ReturnsFalseKeepsTextureAndWarns(byte[] data)
    {
        // A size and one pixel that differ from a fresh texture, so that a partial overwrite would
        // be noticed.
        var texture = new Texture2D(4, 3);
        texture.SetPixel(1, 1, Color.green);

        var ok = texture.LoadImage(data);

        Assert.False(ok);
        Assert.Equal((4, 3), (texture.width, texture.height));
        Assert.Equal(Color.green, texture.GetPixel(1, 1));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("LoadImage", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second and third case have few pixels in total, so each side must be limited by itself
    /// and not just the area.
    /// </summary>
    [Theory]
    [InlineData(8192, 8192)]
    [InlineData(4097, 1)]
    [InlineData(1, 4097)]
    public void LoadImage_BeyondTheLimits_RefusedFromTheHeaderAndTextureKept(int width, int height)
    {
        // The data has a header but no picture to decode, so the size has to come from the header,
        // before memory for the pixels is taken.
        var png = TestImages.PngHeaderOnly(width, height);
        var texture = new Texture2D(4, 3);

        var verdict = TextureLimits.Check(png, out var w, out var h);
        var ok = texture.LoadImage(png);

        Assert.Equal((TextureLimits.Verdict.TooLarge, width, height), (verdict, w, h));
        Assert.False(ok);
        Assert.Equal((4, 3), (texture.width, texture.height));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused a", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroy_LetsGoOfThePixels()
    {
        var texture = new Texture2D(1024, 512);
        // Four bytes per pixel: 1024 x 512 x 4 = 2,097,152.
        Assert.Equal(1024 * 512 * 4, texture.BytesHeld);

        EngineObject.Destroy(texture);
        // Destruction is checked after a frame has run, not straight after the call.
        Engine.Frame();

        Assert.True(texture.IsDestroyed);
        // What stays is the size of a single pixel, so the destroyed object no longer holds the
        // large array.
        Assert.Equal(4, texture.BytesHeld);
    }

    [Fact]
    public void LoadImage_AfterALargeTextureIsDestroyed_ReusesItsPixelArray()
    {
        // 1024 x 512 x 4 bytes: large enough to be kept for reuse.
        var jpg = new Texture2D(1024, 512).EncodeToJPG(20);
        var first = new Texture2D(1, 1);
        Assert.True(first.LoadImage(jpg));
        // Keeps a reference to the array itself, so the test can later tell reuse from a new array
        // of equal size.
        var pixels = first.Image.Rgba;

        EngineObject.Destroy(first);
        Engine.Frame();
        var second = new Texture2D(1, 1);
        Assert.True(second.LoadImage(jpg));

        Assert.Same(pixels, second.Image.Rgba);
        // JPEG stores no alpha, so a loaded pixel is opaque even in a reused array.
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)second.GetPixel(512, 256));
    }

    [Fact]
    public void SetPixels_WrongCount_Throws()
    {
        var texture = new Texture2D(2, 2);

        // A 2 x 2 texture needs exactly 4 colours.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[3]));
    }

    [Fact]
    public void Rgb24_ReadsBackOpaque()
    {
        var texture = new Texture2D(2, 1, TextureFormat.RGB24, mipChain: false);
        // Alphas of 0 and 0.5 go in. The format has no alpha channel, so both must read back as 1.
        texture.SetPixels([new Color(1f, 0f, 0f, 0f), new Color(0f, 1f, 0f, 0.5f)]);

        Assert.All(texture.GetPixels(), c => Assert.Equal(1f, c.a));
    }

    [Fact]
    public void ReadPixels_FromActiveTarget_CopiesTheRectangleClipped()
    {
        var source = new Texture2D(4, 4);
        source.SetPixel(0, 0, Color.red);
        source.SetPixel(3, 3, Color.blue);
        var rt = new RenderTexture(4, 4);
        Graphics.Blit(source, rt);
        var target = new Texture2D(3, 3);

        RenderTexture.active = rt;
        // Starts one pixel to the left of the source: that column is skipped.
        target.ReadPixels(new Rect(-1, 0, 5, 5), 0, 0);
        RenderTexture.active = null;

        // Source column -1 maps to target column 0, so source (0,0) lands on (1,0). Target column
        // 0 gets no data and stays transparent black. The rectangle is also larger than the 3 x 3
        // target, so it is cut on that side too.
        Assert.Equal(Color.red, target.GetPixel(1, 0));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), target.GetPixel(0, 0));
    }

    /// <summary>
    /// Compares red, green and blue, but not alpha. The default tolerance is about 20 of 255 steps
    /// per channel.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual, float tolerance = 0.08f)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance && MathF.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// Row 0 of the bitmap is the top of the picture and gets the first colour; the remaining rows
    /// get the second. PNG is lossless, so callers can compare exact colours.
    /// </summary>
    private static byte[] MakePng(SKColor top, SKColor bottom, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, y == 0 ? top : bottom);
            }
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
