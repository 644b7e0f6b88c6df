using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Engine.Window.Tests;

/// <summary>Renders the synthetic humanoid into a render texture through the window and reads it back.</summary>
/// <remarks>
/// The camera stands 3 m in front of the character (at z = -3, looking along +z) at chest height.
/// A camera render that never reached the texture would leave it transparent; a lost flip would put
/// the head at the bottom; a drawer that skips skinned meshes would leave only background.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class HumanoidRenderTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 120;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);

    private readonly ManualEngine _engine = new();

    [Fact]
    public void CameraRender_IntoTarget_ShowsTheBodyWhereItStands()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        SyntheticHumanoid.Create();
        var camera = new SceneObject("render camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 1f, -3f);
        camera.backgroundColor = Background;
        camera.clearFlags = CameraClearFlags.SolidColor;
        var target = new RenderTexture(Width, Height, 24);
        camera.targetTexture = target;

        using var window = WindowHost.Open(new WindowOptions { Width = 320, Height = 240, Resizable = false, TargetFrameRate = 0 });
        camera.Render();
        RenderTexture.active = target;
        var picture = new Texture2D(Width, Height);
        picture.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
        RenderTexture.active = null;

        // Texture rows run from the bottom; at 3 m one pixel row is about 2.9 cm. The upper chest
        // (1.35 m) lands near row 72, the hips (0.88 m) near row 56; the corners and the space
        // above the head show only background.
        Assert.False(IsBackground(picture.GetPixel(Width / 2, 72)), "upper chest above the centre");
        Assert.False(IsBackground(picture.GetPixel(Width / 2, 56)), "hips below the centre");
        Assert.True(IsBackground(picture.GetPixel(3, Height - 3)), "top left corner");
        Assert.True(IsBackground(picture.GetPixel(Width - 3, 3)), "bottom right corner");
        Assert.True(IsBackground(picture.GetPixel(Width / 2, Height - 3)), "above the head");
    }

    public void Dispose()
    {
        RenderTexture.active = null;
        _engine.Dispose();
    }

    private static bool IsBackground(Color c)
    {
        Color32 want = Background;
        Color32 got = c;
        return Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8 && got.a > 200;
    }
}
