/*
 * Checks the pool of temporary render targets, the active target, and drawing into a target by
 * Blit and by a camera. Pixels cannot be read from a target directly, so these tests make it
 * active, copy it into a Texture2D with ReadPixels and look there. The pool and the active target
 * are static and outlive a single test, which is why Dispose resets them.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Textures;

public sealed class RenderTextureTests : EngineFixture
{
    [Fact]
    public void GetTemporary_AfterRelease_ReusesOnlyTheSameSizeAndDepth()
    {
        var first = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(first);

        // Asked for while the released 24-bit target is free, so getting a new one shows that
        // depth is part of the match. The next call takes the free one, and the last finds it in
        // use.
        var otherDepth = RenderTexture.GetTemporary(64, 32, 0);
        var same = RenderTexture.GetTemporary(64, 32, 24);
        var whileHeld = RenderTexture.GetTemporary(64, 32, 24);

        Assert.NotSame(first, otherDepth);
        Assert.Same(first, same);
        Assert.NotSame(first, whileHeld);
    }

    [Fact]
    public void ReleaseTemporary_Twice_WarnsAndDoesNotHandTheTargetOutTwice()
    {
        var rt = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(rt);

        RenderTexture.ReleaseTemporary(rt);
        var a = RenderTexture.GetTemporary(8, 8);
        // Had the second release put the target into the pool again, a and b would be one object
        // with two owners.
        var b = RenderTexture.GetTemporary(8, 8);

        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("ReleaseTemporary", StringComparison.Ordinal));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void ReleaseTemporary_OfTheActiveTarget_ClearsActive()
    {
        var rt = RenderTexture.GetTemporary(8, 8);
        RenderTexture.active = rt;

        RenderTexture.ReleaseTemporary(rt);

        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void Blit_ScalesToFillAndMakesTheTargetActive()
    {
        // 2 x 2 source: red bottom left, green bottom right, blue top left, white top right.
        var source = new Texture2D(2, 2);
        source.SetPixels([Color.red, Color.green, Color.blue, Color.white]);
        var rt = new RenderTexture(8, 6);

        Graphics.Blit(source, rt);
        var read = new Texture2D(8, 6);
        // Reads from rt without setting it active first, which works only because Blit did so.
        read.ReadPixels(new Rect(0, 0, 8, 6), 0, 0);
        RenderTexture.active = null;

        // Each source pixel fills a block 4 wide and 3 high, so the four corners show both the
        // scaling and the orientation.
        Assert.Equal(Color.red, read.GetPixel(0, 0));
        Assert.Equal(Color.green, read.GetPixel(7, 0));
        Assert.Equal(Color.blue, read.GetPixel(0, 5));
        Assert.Equal(Color.white, read.GetPixel(7, 5));
    }

    [Fact]
    public void CameraRender_Headless_ClearsTargetToBackgroundAndUsesItsSize()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        var rt = new RenderTexture(40, 30);
        camera.targetTexture = rt;

        camera.Render();
        RenderTexture.active = rt;
        var read = new Texture2D(40, 30);
        read.ReadPixels(new Rect(0, 0, 40, 30), 0, 0);
        RenderTexture.active = null;

        Assert.Equal((40, 30), (camera.pixelWidth, camera.pixelHeight));
        // Compared as bytes, because the target need not keep the exact floats: 0.2 becomes 51 of
        // 255.
        Assert.Equal((Color32)camera.backgroundColor, (Color32)read.GetPixel(20, 15));
    }

    protected override void Dispose(bool disposing)
    {
        // Done before the base class tears the engine down, so no pooled or active target reaches
        // the next test.
        RenderTexture.ResetState();
        base.Dispose(disposing);
    }
}
