/*
 * Runs one scene of three cubes through three ways of getting a picture out of the window: a
 * screenshot requested for the next frame, one saved at once, and a render into an offscreen
 * target. Capture hides the difference and returns a pixel buffer, so the same size and colour
 * checks apply to all three. BuildScene must come before the capture, and Dispose removes the
 * scene objects and any screenshot folder afterwards.
 */
using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

/// <summary>Draws a known scene in a real window and checks the pixels that come back.</summary>
/// <remarks>
/// The camera sits at z = -5 looking along +z at a red cube; a green cube is above it and a blue
/// one to its right. A mirrored handedness would put blue on the left, a missing vertical flip
/// would put green below, and a wrong matrix would miss the centre.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class WindowHostTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);

    private readonly List<SceneObject> _objects = new();
    /// <summary>
    /// xUnit makes a new instance for each case, so the GUID gives each its own folder and shot.png
    /// can't be left over from another case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-window-tests-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Captures => new() { "request", "save", "offscreen" };

    [Theory]
    [MemberData(nameof(Captures))]
    public void Capture_KnownScene_ObjectsWhereTheCameraSeesThem(string capture)
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        BuildScene();
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });

        var pixels = Capture(window, loop, capture);

        Assert.Equal((Width, Height), (pixels.Width, pixels.Height));
        // Pixel positions from the pinhole projection (60 degree vertical field of view, 4:3).
        AssertColor(Color.red, pixels, Width / 2, Height / 2, "centre");
        // One unit at distance 5 is 120 / (5 tan 30), about 41.6 pixels. The green cube's front
        // face is nearer, at 4.75, about 43.8 pixels a unit: y from 1.55 to 2.05 covers rows 30 to
        // 52, counted from the top, so row 40 lies well inside.
        AssertColor(Color.green, pixels, Width / 2, 40, "above the centre");
        AssertColor(Color.blue, pixels, 270, Height / 2, "right of the centre");
        AssertColor(Background, pixels, 4, 4, "top left corner");
        // Column 50 mirrors column 270 about the centre, so a flipped x axis would show blue here.
        AssertColor(Background, pixels, 50, Height / 2, "left of the centre");
    }

    public void Dispose()
    {
        foreach (var o in _objects)
        {
            EngineObject.DestroyImmediate(o);
        }
        // The offscreen case writes no file, so the folder may not exist, and deleting a missing
        // one would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Takes the picture by the named route; the two file routes read the PNG back, which also
    /// checks that it was written and can be decoded. A name without a case throws, so a new entry
    /// in Captures needs one here.
    /// </summary>
    private PixelBuffer Capture(WindowHost window, EngineLoop loop, string capture)
    {
        var path = Path.Combine(_folder, "shot.png");
        switch (capture)
        {
            case "request":
                window.RunFrame(loop);
                // The request only takes effect while a frame runs, so the second RunFrame must
                // come before the file is loaded.
                window.RequestScreenshot(path);
                window.RunFrame(loop);
                return ImageReadback.LoadPng(path);
            case "save":
                window.RunFrame(loop);
                window.SaveScreenshot(path);
                return ImageReadback.LoadPng(path);
            case "offscreen":
                window.RunFrame(loop);
                using (var target = new OffscreenTarget(window, Width, Height))
                {
                    target.Render(Camera.main);
                    // The pixels are read before the using block disposes the target.
                    return target.ReadPixels();
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(capture), capture, null);
        }
    }

    private void BuildScene()
    {
        // The offscreen route renders Camera.main, which is why this camera carries the MainCamera
        // tag.
        var cameraObject = new SceneObject("Test Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -5f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.fieldOfView = 60f;
        camera.backgroundColor = Background;
        _objects.Add(cameraObject);

        AddCube(new Vector3(0f, 0f, 0f), 1f, Color.red);
        AddCube(new Vector3(0f, 1.8f, 0f), 0.5f, Color.green);
        AddCube(new Vector3(2.5f, 0f, 0f), 0.5f, Color.blue);
    }

    private void AddCube(Vector3 position, float size, Color color)
    {
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = position;
        cube.transform.localScale = Vector3.one * size;
        cube.GetComponent<MeshRenderer>()!.material = new Material { color = color };
        _objects.Add(cube);
    }

    private static void AssertColor(Color expected, PixelBuffer pixels, int x, int y, string where)
    {
        // Converts to bytes and allows 8 steps per channel, so an expected 51 accepts 43 to 59.
        // Alpha is not compared.
        Color32 want = expected;
        var got = pixels.GetPixel(x, y);
        var close = Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8;
        Assert.True(close, $"pixel ({x}, {y}) {where}: expected {want}, got {got}");
    }
}
