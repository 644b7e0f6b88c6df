/*
 * Checks texture resizing and JPEG encoding by looking at the sizes and pixels that come out. The
 * encoding tests pass a target texture by reference, which the helper creates, reuses or replaces,
 * and JpegSize reads the dimensions back from the encoded bytes. The resampling tests use flat
 * colours so that a few sampled pixels prove the drawing. Since the helpers draw through render
 * textures, two tests also check which one is active afterwards.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.SdkExtensions;

[Collection(ProcessWideState.Name)]
public sealed class TextureExtensionsTests : EngineFixture
{
    /// <summary>
    /// A large source shrinks to the limit and a smaller one is not enlarged. A 1x1 source is
    /// raised to 2x2, but a limit of 1 overrides that minimum, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 320, 240, 320, 240)]
    [InlineData(160, 120, 320, 240, 160, 120)]
    [InlineData(1, 1, 320, 240, 2, 2)]
    [InlineData(640, 480, 1, 1, 1, 1)]
    public void EncodeToJPG_FrameHeaderHasTheClampedSize(int sourceWidth, int sourceHeight, int maxWidth, int maxHeight, int width, int height)
    {
        var source = new Texture2D(sourceWidth, sourceHeight);
        Texture2D? target = null;

        var jpeg = source.EncodeToJPG(ref target, maxWidth, maxHeight, 20);

        Assert.Equal((width, height), JpegSize(jpeg));
        Assert.Equal((width, height), (target!.width, target.height));
    }

    [Fact]
    public void EncodeToJPG_SameSize_ReusesTheTargetAndKeepsTheActiveTarget()
    {
        var source = new Texture2D(64, 48);
        var active = new RenderTexture(4, 4);
        RenderTexture.active = active;
        Texture2D? target = null;

        source.EncodeToJPG(ref target, 32, 32);
        var first = target;
        source.EncodeToJPG(ref target, 32, 32);
        var reused = target;
        // A smaller limit changes the output size, so the helper has to put a different texture
        // into the reference.
        source.EncodeToJPG(ref target, 16, 16);

        Assert.Same(first, reused);
        Assert.NotSame(first, target);
        Assert.Same(active, RenderTexture.active);
        RenderTexture.active = null;
    }

    [Fact]
    public void Resample_ScalesTheSourceIntoANewTexture()
    {
        var source = new Texture2D(2, 1);
        source.SetPixels([Color.red, Color.blue]);

        var result = source.Resample(10, 4, TextureFormat.RGB24, mipChain: false);

        Assert.Equal((10, 4, TextureFormat.RGB24), (result.width, result.height, result.format));
        // The outermost columns are sampled because filtering could mix red and blue near the
        // middle.
        Assert.Equal(Color.red, result.GetPixel(0, 2));
        Assert.Equal(Color.blue, result.GetPixel(9, 2));
    }

    [Fact]
    public void ResampleTo_GivenRenderTexture_DrawsThroughIt()
    {
        var source = new Texture2D(4, 4);
        source.SetPixels(Enumerable.Repeat(Color.green, 16).ToArray());
        var through = new RenderTexture(8, 8);

        var target = source.ResampleTo(new Texture2D(8, 8), through);

        Assert.Equal(Color.green, target.GetPixel(4, 4));
        Assert.Null(RenderTexture.active);
    }

    /// <summary>The size in the JPEG's start-of-frame header (SOF0..SOF15, not DHT, JPG or DAC).</summary>
    private static (int Width, int Height) JpegSize(byte[] jpeg)
    {
        // Starts behind the two-byte start-of-image marker.
        var i = 2;
        while (i + 9 < jpeg.Length)
        {
            Assert.Equal(0xFF, jpeg[i]);
            var marker = jpeg[i + 1];
            // The big-endian length counts its own two bytes but not the marker, hence the step of
            // 2 + length below.
            var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // Height is stored before width, so the pairs are swapped here. A width of 320 is
                // stored as 0x01, 0x40, which gives 256 + 64.
                return ((jpeg[i + 7] << 8) | jpeg[i + 8], (jpeg[i + 5] << 8) | jpeg[i + 6]);
            }

            i += 2 + length;
        }

        throw new InvalidDataException("No frame header in the JPEG.");
    }
}
