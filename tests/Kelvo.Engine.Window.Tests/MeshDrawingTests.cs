using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

/// <summary>Meshes of their own triangles, one-frame instanced draws, raw images and clipping, checked in the pixels.</summary>
/// <remarks>
/// The camera at z = -5 looks along +z with a 60 degree view into a 320 by 240 window: at z = 0 one world unit is
/// about 42 pixels, the centre of the window is the origin. Overlay rectangles are in screen pixels from the bottom left.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class MeshDrawingTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);
    private static readonly Color WallColor = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Color InstanceColor = new(0.2f, 0.3f, 1f, 1f);

    private readonly List<SceneObject> _objects = new();

    [Fact]
    public void CustomMesh_AndInstancedDraws_AreDrawn_TheInstancesOnlyInTheFrameThatAskedForThem()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        AddCamera();

        // A wall on the left: a 1.5 by 2 rectangle of two triangles, wound away from the camera (drawn from both sides).
        var wall = new SceneObject("Wall", typeof(MeshFilter), typeof(MeshRenderer));
        _objects.Add(wall);
        var mesh = new Mesh { vertices = [new(-2.5f, -1f, 0f), new(-2.5f, 1f, 0f), new(-1f, -1f, 0f), new(-1f, 1f, 0f)] };
        mesh.triangles = [0, 2, 1, 1, 2, 3];
        wall.GetComponent<MeshFilter>()!.mesh = mesh;
        wall.GetComponent<MeshRenderer>()!.material = new Material { color = WallColor };

        // Two small cubes on the right, asked for this frame only.
        var material = new Material { color = InstanceColor };
        Graphics.DrawMeshInstanced(Mesh.GetPrimitive(PrimitiveType.Cube), 0, material,
            [Matrix4x4.TRS(new Vector3(1.5f, 0.8f, 0f), Quaternion.identity, Vector3.one * 0.5f), Matrix4x4.TRS(new Vector3(1.5f, -0.8f, 0f), Quaternion.identity, Vector3.one * 0.5f)], 0);

        var pixels = window.CaptureScreen();
        // Screen rows run from the top: world y = 0.8 is about 34 pixels above the centre.
        AssertColor(WallColor, pixels, Width / 2 - 74, Height / 2, "inside the wall");
        AssertColor(Background, pixels, Width / 2 - 20, Height / 2, "right of the wall");
        AssertColor(InstanceColor, pixels, Width / 2 + 63, Height / 2 - 34, "upper instance");
        AssertColor(InstanceColor, pixels, Width / 2 + 63, Height / 2 + 34, "lower instance");
        AssertColor(Background, pixels, Width / 2 + 63, Height / 2, "between the instances");

        window.RunFrame(loop);
        pixels = window.CaptureScreen();
        AssertColor(Background, pixels, Width / 2 + 63, Height / 2 - 34, "instance not asked for again");
        AssertColor(WallColor, pixels, Width / 2 - 74, Height / 2, "the wall stays");
    }

    [Fact]
    public void InstancedBalls_BigAndTiny_AreDrawn_OneBehindTheCameraIsDropped_AndColoursNoLongerDrawnAreLetGo()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        AddCamera();
        var sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);

        // A ball 1.5 across on the left (the smooth mesh), one 0.15 across on the right (6 pixels: a coarse mesh),
        // and one behind the camera.
        Graphics.DrawMeshInstanced(sphere, 0, new Material { color = InstanceColor },
            [Matrix4x4.TRS(new Vector3(-1.5f, 0f, 0f), Quaternion.identity, Vector3.one * 1.5f),
             Matrix4x4.TRS(new Vector3(1.5f, 0f, 0f), Quaternion.identity, Vector3.one * 0.15f),
             Matrix4x4.TRS(new Vector3(0f, 0f, -10f), Quaternion.identity, Vector3.one)], 0);
        var pixels = window.CaptureScreen();

        AssertColor(InstanceColor, pixels, Width / 2 - 63, Height / 2, "the big ball's middle");
        AssertColor(InstanceColor, pixels, Width / 2 + 63, Height / 2, "the tiny ball");
        AssertColor(Background, pixels, Width / 2 + 63, Height / 2 - 10, "above the tiny ball");
        Assert.Equal(2, ShapeBatches.QueuedThisPass);

        // A colour that changes every frame leaves no batch behind once it is no longer drawn.
        for (var i = 0; i < 300; i++)
        {
            Graphics.DrawMeshInstanced(sphere, 0, new Material { color = new Color(i % 200 / 255f, i / 200 / 255f, 0.5f, 1f) }, [Matrix4x4.identity], 0);
        }
        window.CaptureScreen();
        var drawn = ShapeBatches.ColorCount;
        // The next frame asks for nothing (and leaves no one-frame draws behind for the next test).
        window.RunFrame(loop);
        Assert.True(drawn >= 300, "colours drawn: " + drawn);
        Assert.True(ShapeBatches.ColorCount < 10, "colours kept: " + ShapeBatches.ColorCount);
    }

    [Fact]
    public void RawImage_ShowsItsTextureTheRightWayUp_AndAMaskClipsWhatLiesOutsideIt()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        AddCamera();
        var canvas = new SceneObject("Canvas", typeof(Canvas)).GetComponent<Canvas>()!;
        _objects.Add(canvas.sceneObject);

        // A 2 by 2 texture, rows from the bottom: red and green below, blue and white above; shown 40 by 40 at (20, 20).
        var texture = new Texture2D(2, 2);
        texture.SetPixels([Color.red, Color.green, Color.blue, Color.white]);
        texture.Apply();
        Element(canvas.transform, "Picture", new Rect(20f, 20f, 40f, 40f)).AddComponent<RawImage>().texture = texture;

        // A mask 40 by 40 at (200, 100) holding a yellow panel twice as wide: the right half is cut off.
        var mask = Element(canvas.transform, "Mask", new Rect(200f, 100f, 40f, 40f));
        mask.AddComponent<RectMask2D>();
        var inside = Element(mask.transform, "Wide", new Rect(0f, 0f, 80f, 40f), underCanvas: false);
        inside.AddComponent<Image>().color = Color.yellow;

        var pixels = window.CaptureScreen();
        AssertColor(Color.red, pixels, 30, Height - 30, "picture's bottom left");
        AssertColor(Color.green, pixels, 50, Height - 30, "picture's bottom right");
        AssertColor(Color.blue, pixels, 30, Height - 50, "picture's top left");
        AssertColor(Color.yellow, pixels, 220, Height - 120, "inside the mask");
        AssertColor(Background, pixels, 260, Height - 120, "the panel beyond the mask");

        texture.SetPixels([Color.white, Color.white, Color.white, Color.white]);
        texture.Apply();
        pixels = window.CaptureScreen();
        AssertColor(Color.white, pixels, 30, Height - 30, "the picture after its pixels changed");
    }

    [Fact]
    public void TexturedQuad_TextureReplacedWithoutDestroying_ItsGpuCopyIsLetGo()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        AddCamera();
        var quad = SceneObject.CreatePrimitive(PrimitiveType.Quad);
        _objects.Add(quad);
        var material = quad.GetComponent<MeshRenderer>()!.material!;
        var first = new Texture2D(64, 64);
        material.mainTexture = first;
        window.RunFrame(loop);
        Assert.True(TexturedQuadDrawer.Holds(first));

        // Replaced on its material and left alone (not destroyed), as a peer's upload may do.
        var second = new Texture2D(64, 64);
        material.mainTexture = second;
        for (var i = 0; i < 125; i++)
        {
            window.RunFrame(loop);
        }

        Assert.False(TexturedQuadDrawer.Holds(first));
        Assert.True(TexturedQuadDrawer.Holds(second));
    }

    public void Dispose()
    {
        foreach (var o in _objects)
        {
            EngineObject.DestroyImmediate(o);
        }
    }

    private void AddCamera()
    {
        var cameraObject = new SceneObject("Test Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -5f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.fieldOfView = 60f;
        camera.backgroundColor = Background;
        _objects.Add(cameraObject);
    }

    /// <summary>An element covering <paramref name="screen"/>: in screen pixels from the bottom left under the canvas, else from its parent's bottom left.</summary>
    private static SceneObject Element(Transform parent, string name, Rect screen, bool underCanvas = true)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.transform.SetParent(parent, worldPositionStays: false);
        var rect = element.GetComponent<RectTransform>()!;
        rect.pivot = Vector2.zero;
        rect.sizeDelta = screen.size;
        // The canvas's origin is the middle of the screen; a masked child sits at its parent's pivot, the bottom left.
        rect.anchoredPosition = underCanvas ? screen.position - new Vector2(Width * 0.5f, Height * 0.5f) : screen.position;
        return element;
    }

    private static void AssertColor(Color expected, PixelBuffer pixels, int x, int y, string where)
    {
        Color32 want = expected;
        var got = pixels.GetPixel(x, y);
        var close = Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8;
        Assert.True(close, $"pixel ({x}, {y}) {where}: expected {want}, got {got}");
    }
}
