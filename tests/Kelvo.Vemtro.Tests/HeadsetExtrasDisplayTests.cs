using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Platform.Headset;
using Kelvo.Testing;

namespace Kelvo.Vemtro.Tests;

/// <summary>
/// The headset scene's boards and mirror drawn in a window: a viewer 3 m in front of them, and a green cube behind
/// the viewer, which only the mirror can show.
/// </summary>
[Trait("Needs", "Display")]
public sealed class HeadsetExtrasDisplayTests : EngineFixture
{
    private const int Width = 640;
    private const int Height = 480;

    private static readonly Color Background = new(0.55f, 0.7f, 0.85f, 1f);

    [Fact]
    public void Screenshot_ShowsTheBoardsTextsAndTheMirrorsReflection()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        HeadsetRuntime.Reset();
        var camera = new SceneObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        camera.transform.position = new Vector3(0f, 1.6f, -3f);
        camera.backgroundColor = Background;
        var behind = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        behind.transform.position = new Vector3(0f, 1.3f, -7f);
        behind.transform.localScale = new Vector3(20f, 6f, 0.5f);
        behind.GetComponent<MeshRenderer>()!.material = new Material { color = Color.green };
        var root = new SceneObject("Extras").transform;
        HeadsetDemoExtras.Build(root);

        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        for (var i = 0; i < 4; i++)
        {
            window.RunFrame(Engine.Loop);
        }
        var pixels = window.CaptureScreen();

        var mirror = ToScreen(camera, root.Find("Mirror")!.position, pixels);
        Assert.True(IsGreen(pixels.GetPixel(mirror.X, mirror.Y)), "the mirror shows the cube behind the viewer");
        Assert.False(IsGreen(pixels.GetPixel(mirror.X, 20)), "the cube is not in view directly");
        foreach (var board in new[] { "Information Board", "Toggle Board" })
        {
            var centre = ToScreen(camera, root.Find(board)!.position, pixels);
            var (text, panel) = Count(pixels, centre.X - 60, centre.Y - 60, 120, 120);
            Assert.True(panel > 2000, board + " is drawn");
            Assert.True(text > 40, board + " shows its texts");
        }
    }

    // Screen point in the capture's rows (top first).
    private static (int X, int Y) ToScreen(Camera camera, Vector3 world, PixelBuffer pixels)
    {
        var p = camera.WorldToScreenPoint(world);
        return ((int)Math.Clamp(p.x, 0, pixels.Width - 1), (int)Math.Clamp(pixels.Height - 1 - p.y, 0, pixels.Height - 1));
    }

    // Light pixels (text) and dark blue ones (board panels) in a box. Text drawn smaller than the font's own size
    // blends its strokes with the panel behind, so it is light rather than white.
    private static (int Text, int Panel) Count(PixelBuffer pixels, int x0, int y0, int width, int height)
    {
        var (text, panel) = (0, 0);
        for (var y = Math.Max(0, y0); y < Math.Min(pixels.Height, y0 + height); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(pixels.Width, x0 + width); x++)
            {
                var c = pixels.GetPixel(x, y);
                if (c.r > 150 && c.g > 150 && c.b > 150)
                {
                    text++;
                }
                else if (c.r < 70 && c.g < 80 && c.b > 20 && c.b < 110)
                {
                    panel++;
                }
            }
        }
        return (text, panel);
    }

    private static bool IsGreen(Color32 c) => c.g > 150 && c.r < 100 && c.b < 100;
}
