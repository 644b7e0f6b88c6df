using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Engine.Window.Tests;

/// <summary>A world-space panel whose centre lies outside the view, checked in the window's pixels.</summary>
/// <remarks>
/// The camera at z = -5 (60 degrees high, 320 by 240) sees x from -3.85 to 3.85 at z = 0. The panel spans x = -6.5 to
/// -2.5: its centre is beyond the left edge, its right part in view. A drawer that culled panels by their centre, or
/// by a sphere smaller than the panel, would leave the left of the window empty.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class WorldPanelViewTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);
    private static readonly Color PanelColor = new(0.9f, 0.9f, 0.2f, 1f);

    private readonly ManualEngine _engine = new();

    [Fact]
    public void PanelPartlyInView_ItsVisiblePartIsDrawn()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -5f);
        camera.fieldOfView = 60f;
        camera.backgroundColor = Background;
        var canvas = new SceneObject("Board").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.transform.position = new Vector3(-4.5f, 0f, 0f);
        canvas.transform.localScale = Vector3.one * 0.01f;
        canvas.rectTransform.sizeDelta = new Vector2(400f, 100f); // it woke as an overlay, the size of the screen
        canvas.sceneObject.AddComponent<Image>().color = PanelColor;

        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        window.RunFrame(_engine.Loop);
        var pixels = window.CaptureScreen();

        // x = -3 lands 125 pixels left of the centre, x = -2 (beyond the panel's edge) 83.
        AssertColor(PanelColor, pixels, 35, Height / 2, "the panel's part in view");
        AssertColor(PanelColor, pixels, 2, Height / 2, "the panel at the window's edge");
        AssertColor(Background, pixels, 77, Height / 2, "right of the panel");
    }

    public void Dispose() => _engine.Dispose();

    private static void AssertColor(Color expected, PixelBuffer pixels, int x, int y, string where)
    {
        Color32 want = expected;
        var got = pixels.GetPixel(x, y);
        var close = Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8;
        Assert.True(close, $"pixel ({x}, {y}) {where}: expected {want}, got {got}");
    }
}
