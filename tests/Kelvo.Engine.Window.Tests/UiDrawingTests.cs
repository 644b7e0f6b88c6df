using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

/// <summary>Overlay UI drawn over a known 3D view, checked in the pixels, and a click on what was drawn.</summary>
/// <remarks>
/// The camera at z = -5 sees a red cube at the centre of a 320 by 240 window (about 46 pixels
/// across). Overlay rectangles are given in the engine's screen pixels, bottom left origin, so a
/// missing y flip moves them to the wrong half of the picture.
/// </remarks>
[Trait("Needs", "Display")]
public sealed class UiDrawingTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);
    private static readonly Color PanelColor = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Color LowerCanvasColor = new(1f, 0.5f, 0f, 1f);
    private static readonly Color UpperCanvasColor = new(0.6f, 0.1f, 0.9f, 1f);
    private static readonly Color WorldPanelColor = new(0.9f, 0.9f, 0.2f, 1f);

    private readonly List<SceneObject> _objects = new();

    [Fact]
    public void OverlayCanvas_OverTheScene_DrawnWhereItsRectsAreAndClickable()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        BuildScene();

        // A small panel in the middle of the cube, a click target.
        var canvas = AddCanvas("Canvas", sortingOrder: 0);
        var panel = AddPanel(canvas, "Panel", new Rect(150f, 110f, 20f, 20f), PanelColor);
        var clicks = 0;
        panel.AddComponent<Button>().onClick.AddListener(() => clicks++);

        // A white panel at half strength through its group, low on the left: blends with the background.
        var faded = AddPanel(canvas, "Faded", new Rect(10f, 10f, 40f, 40f), Color.white);
        faded.AddComponent<CanvasGroup>().alpha = 0.5f;

        // Two canvases over one spot: the higher sorting order wins although it was created first.
        var upper = AddCanvas("Upper", sortingOrder: 5);
        AddPanel(upper, "Upper Panel", new Rect(250f, 170f, 40f, 40f), UpperCanvasColor);
        var lower = AddCanvas("Lower", sortingOrder: 0);
        AddPanel(lower, "Lower Panel", new Rect(230f, 150f, 40f, 40f), LowerCanvasColor);

        // Text in the top left corner (above y = 200), plain and with a colour tag.
        var label = AddElement(canvas, "Label", new Rect(8f, 204f, 150f, 30f)).AddComponent<Text>();
        label.text = "WWWW";
        label.fontSize = 20;
        label.color = Color.white;

        // In the 3D view, left of the cube: a world-space canvas one unit across, and 3D text below right.
        var world = AddCanvas("World Canvas", sortingOrder: 0);
        world.renderMode = RenderMode.WorldSpace;
        world.transform.position = new Vector3(-2f, 0f, 0f);
        world.transform.localScale = Vector3.one * 0.01f;
        world.rectTransform.sizeDelta = new Vector2(100f, 100f); // it woke as an overlay, the size of the screen
        world.sceneObject.AddComponent<Image>().color = WorldPanelColor;
        var label3D = new SceneObject("3D Text").AddComponent<TextMeshPro>();
        label3D.transform.position = new Vector3(2.2f, -1.6f, 0f);
        label3D.fontSize = 5f;
        label3D.text = "<b>WW</b>";
        _objects.Add(label3D.sceneObject);

        window.RunFrame(loop);
        var pixels = window.CaptureScreen();

        AssertColor(PanelColor, pixels, 160, Height - 120, "panel over the cube");
        AssertColor(Color.red, pixels, 145, Height - 120, "cube beside the panel");
        AssertColor(Color.Lerp(Background, Color.white, 0.5f), pixels, 30, Height - 30, "half-faded panel");
        AssertColor(UpperCanvasColor, pixels, 260, Height - 180, "overlap of the two canvases");
        AssertColor(LowerCanvasColor, pixels, 240, Height - 160, "lower canvas outside the overlap");
        AssertColor(Background, pixels, 300, 230, "bottom right corner");
        Assert.InRange(CountNear(Color.white, pixels, 0, 0, 160, 40), 40, 160 * 40 / 2);
        // About 41.6 pixels a unit at the cube's distance: x = -2 lands 83 pixels left of the centre.
        AssertColor(WorldPanelColor, pixels, 77, Height / 2, "world-space panel");
        AssertColor(Background, pixels, 77, Height / 2 - 30, "above the world-space panel");
        Assert.InRange(CountNear(Color.white, pixels, 211, 172, 80, 30), 20, 80 * 30 / 2);

        // The mouse is fed in the engine's screen pixels, the same space the panel was drawn in.
        Assert.NotNull(EventSystem.current);
        InputState.SetMouse(new Vector3(160f, 120f, 0f));
        InputState.SetMouseButton(0, true);
        loop.Step();
        InputState.SetMouseButton(0, false);
        loop.Step();
        Assert.Equal(1, clicks);
    }

    // A board 2 units behind the red cube, its text in the very plane of its panel: the cube hides the text behind
    // it, and beside the cube the text shows over its own panel without fighting it for the depth buffer.
    [Fact]
    public void WorldCanvasText_HiddenByWhatStandsBeforeIt_ShownOverItsOwnPanel()
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        BuildScene();
        var board = AddCanvas("Board", sortingOrder: 0);
        board.renderMode = RenderMode.WorldSpace;
        board.transform.position = new Vector3(0f, 0f, 2f);
        board.transform.localScale = Vector3.one * 0.01f;
        board.rectTransform.sizeDelta = new Vector2(400f, 100f);
        board.sceneObject.AddComponent<Image>().color = WorldPanelColor;
        var element = new SceneObject("Text", typeof(RectTransform));
        element.transform.SetParent(board.transform, worldPositionStays: false);
        element.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400f, 100f);
        var text = element.AddComponent<Text>();
        text.text = "WWWWWWWW";
        text.fontSize = 60;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;

        window.RunFrame(loop);
        var pixels = window.CaptureScreen();

        // The cube is about 46 pixels across at the centre; the text about 120 pixels wide at the board's distance.
        AssertColor(Color.red, pixels, Width / 2, Height / 2, "the cube before the board");
        Assert.Equal(0, CountNear(Color.white, pixels, (Width / 2) - 15, (Height / 2) - 10, 30, 20));
        Assert.InRange(CountNear(Color.white, pixels, (Width / 2) - 58, (Height / 2) - 10, 30, 20), 40, 30 * 20);
        Assert.InRange(CountNear(WorldPanelColor, pixels, (Width / 2) - 58, (Height / 2) - 10, 30, 20), 40, 30 * 20);
    }

    // Drawn below the font's own 10 pixels, each of ten thin strokes still shows: sampled texel by texel, whole
    // columns of the font dropped out and strokes vanished ("hands" read "hcnds").
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void TextSmallerThanTheFont_KeepsEveryStroke(int fontSize)
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        BuildScene();
        var canvas = AddCanvas("Canvas", sortingOrder: 0);
        AddPanel(canvas, "Back", new Rect(0f, 0f, Width, 40f), Color.black);
        const string Strokes = "l l l l l l l l l l";
        var label = AddElement(canvas, "Label", new Rect(10f, 10f, 300f, 20f)).AddComponent<Text>();
        label.text = Strokes;
        label.fontSize = fontSize;
        label.color = Color.white;

        window.RunFrame(loop);
        var pixels = window.CaptureScreen();

        // Along a row through the strokes' middle, count the lit runs: one per stroke.
        var row = Height - 30 + (fontSize / 2);
        var lit = Enumerable.Range(0, Width).Select(x => pixels.GetPixel(x, row).r > 60).ToArray();
        var runs = lit.Where((on, x) => on && (x == 0 || !lit[x - 1])).Count();
        Assert.Equal(10, runs);
    }

    // The same on a board in the room, seen from afar: its letters come out 5 to 8 pixels tall, and each thin
    // stroke must still light at least one pixel fully, not fade into the board ("P nch", "Look ngForServer").
    [Theory]
    [InlineData(5f)]
    [InlineData(6.5f)]
    [InlineData(8f)]
    public void WorldTextSmallerThanTheFont_KeepsEveryStroke(float drawnPixels)
    {
        Assert.True(WindowHost.IsDisplayAvailable, "No display: DISPLAY is not set or does not answer. This test opens a window; run it under xvfb-run.");
        var loop = new EngineLoop(new ManualClock());
        using var window = WindowHost.Open(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFrameRate = 0 });
        BuildScene();
        // The camera 5 units away with a 60 degree view: 240 / (10 tan 30) pixels per unit.
        var pixelsPerUnit = Height / (10f * MathF.Tan(30f * Mathf.Deg2Rad));
        var world = AddCanvas("Board", sortingOrder: 0);
        world.renderMode = RenderMode.WorldSpace;
        world.transform.position = new Vector3(0f, 1.6f, 0f);
        world.transform.localScale = Vector3.one * (drawnPixels / (10f * pixelsPerUnit));
        world.rectTransform.sizeDelta = new Vector2(300f, 20f);
        var label = AddElement(world, "Label", new Rect(0f, 0f, 300f, 20f)).AddComponent<Text>();
        label.rectTransform.anchoredPosition = new Vector2(-150f, -10f);
        label.text = "l l l l l l l l l l";
        label.fontSize = 10;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = Color.white;

        window.RunFrame(loop);
        var pixels = window.CaptureScreen();

        // The row through the strokes with the most lit runs: one run per stroke, each bright.
        var best = 0;
        for (var row = 0; row < Height / 2; row++)
        {
            var lit = Enumerable.Range(0, Width).Select(x => pixels.GetPixel(x, row).r > 150).ToArray();
            best = Math.Max(best, lit.Where((on, x) => on && (x == 0 || !lit[x - 1])).Count());
        }
        Assert.Equal(10, best);
    }

    public void Dispose()
    {
        InputState.SetMouseButton(0, false);
        InputState.NextFrame();
        foreach (var o in _objects)
        {
            EngineObject.DestroyImmediate(o);
        }
    }

    private void BuildScene()
    {
        var cameraObject = new SceneObject("Test Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -5f);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.fieldOfView = 60f;
        camera.backgroundColor = Background;
        _objects.Add(cameraObject);

        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.material = new Material { color = Color.red };
        _objects.Add(cube);

        _objects.Add(new SceneObject("EventSystem", typeof(EventSystem)));
    }

    private Canvas AddCanvas(string name, int sortingOrder)
    {
        var canvas = new SceneObject(name, typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        _objects.Add(canvas.sceneObject);
        return canvas;
    }

    /// <summary>An element under the canvas covering <paramref name="screen"/> (bottom left origin, pixels).</summary>
    private static SceneObject AddElement(Canvas canvas, string name, Rect screen)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = element.GetComponent<RectTransform>()!;
        rect.pivot = Vector2.zero;
        rect.sizeDelta = screen.size;
        // The canvas's origin is the middle of the screen.
        rect.anchoredPosition = screen.position - new Vector2(Width * 0.5f, Height * 0.5f);
        return element;
    }

    private static SceneObject AddPanel(Canvas canvas, string name, Rect screen, Color color)
    {
        var element = AddElement(canvas, name, screen);
        element.AddComponent<Image>().color = color;
        return element;
    }

    private static int CountNear(Color color, PixelBuffer pixels, int x0, int y0, int width, int height)
    {
        Color32 want = color;
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var got = pixels.GetPixel(x, y);
                if (Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static void AssertColor(Color expected, PixelBuffer pixels, int x, int y, string where)
    {
        Color32 want = expected;
        var got = pixels.GetPixel(x, y);
        var close = Math.Abs(want.r - got.r) <= 8 && Math.Abs(want.g - got.g) <= 8 && Math.Abs(want.b - got.b) <= 8;
        Assert.True(close, $"pixel ({x}, {y}) {where}: expected {want}, got {got}");
    }
}
