using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Engine.Window.Tests;

/// <summary>A camera's picture shown on a quad (as the mirror shows its reflection), checked in the window's pixels.</summary>
/// <remarks>
/// The main camera at z = -5 looks along +z at a quad 4 units across filling the middle of a 320 by 240 window. A
/// second camera, kept disabled, draws into the quad's texture. The picture must reach the quad without a read-back,
/// still be readable on the CPU when something asks (after the window closed too), and give way to pixels written on
/// the CPU afterwards.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class CameraPictureTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);
    private static readonly Color Picture = new(0.2f, 0.8f, 0.3f, 1f);

    private readonly ManualEngine _engine = new();

    [Fact]
    public void PictureOnAQuad_ComesFromTheGpu_IsReadBackWhenRead_AndGivesWayToCpuPixels()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var main = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0f, 0f, -5f);
        main.backgroundColor = Background;
        var texture = new RenderTexture(64, 48);
        var quad = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        quad.transform.localScale = new Vector3(4f, 3f, 1f);
        quad.GetComponent<MeshRenderer>()!.material = new Material { color = Color.white, mainTexture = texture };
        // It looks away from the quad, at nothing but its background.
        var painter = new SceneObject("Picture Camera").AddComponent<Camera>();
        painter.enabled = false;
        painter.transform.position = new Vector3(0f, 0f, -50f);
        painter.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        painter.backgroundColor = Picture;
        painter.cullingMask = ~(1 << quad.layer);
        painter.targetTexture = texture;

        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        painter.Render();
        window.RunFrame(_engine.Loop);

        AssertColor(Picture, window.CaptureScreen(), Width / 2, Height / 2, "the picture on the quad");
        Assert.True(texture.HoldsGpuPicture, "drawing the quad read the picture back");

        RenderTexture.active = texture;
        var read = new Texture2D(64, 48);
        read.ReadPixels(new Rect(0, 0, 64, 48), 0, 0);
        RenderTexture.active = null;
        AssertColor(Picture, read.GetPixel(32, 24), "the picture read on the CPU");
        Assert.False(texture.HoldsGpuPicture);

        // A blit writes the CPU pixels: the quad shows them, not the camera's older picture.
        var red = new Texture2D(4, 4);
        red.SetPixels(Enumerable.Repeat(Color.red, 16).ToArray());
        red.Apply();
        Graphics.Blit(red, texture);
        window.RunFrame(_engine.Loop);

        AssertColor(Color.red, window.CaptureScreen(), Width / 2, Height / 2, "the blit on the quad");

        // A picture nobody read before the window closed is still there on the CPU afterwards.
        painter.backgroundColor = Color.blue;
        painter.Render();
        window.Dispose();
        RenderTexture.active = texture;
        read.ReadPixels(new Rect(0, 0, 64, 48), 0, 0);
        RenderTexture.active = null;
        AssertColor(Color.blue, read.GetPixel(32, 24), "the last picture, read after the window closed");
    }

    public void Dispose()
    {
        RenderTexture.active = null;
        _engine.Dispose();
    }

    private static void AssertColor(Color expected, PixelBuffer pixels, int x, int y, string where) =>
        AssertColor(expected, (Color)pixels.GetPixel(x, y), where);

    private static void AssertColor(Color expected, Color actual, string where)
    {
        Color32 want = expected;
        Color32 got = actual;
        var close = Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8;
        Assert.True(close, $"{where}: expected {want}, got {got}");
    }
}
