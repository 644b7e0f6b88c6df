/*
 * Checks what DrawService leaves in the scene: object names and order, line points and widths,
 * materials, labels and lifetime. The constructor fixes a 1920 by 1080 screen, places a tilted
 * main camera and starts the service; a test then draws and reads the objects back through
 * Children(), which lists what hangs under the draw root in drawing order. Expected positions for
 * view coordinates come from DrawHelper.ViewToWorldPoint, so those tests rely on the tagged camera
 * and the screen size being set first.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Drawing;

public sealed class DrawServiceTests : IDisposable
{
    /// <summary>
    /// The alpha of 0.5 tells two colours apart: the material keeps it, while the line's own start
    /// colour is expected with alpha 1.
    /// </summary>
    private static readonly Color Red = new(1f, 0f, 0f, 0.5f);

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// scene object is created.
    /// </summary>
    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly DrawService _service;
    private readonly Camera _camera;

    public DrawServiceTests()
    {
        // The expected numbers depend on this size: 1920 and 1080 scale the screen points, and
        // their ratio narrows circles in x.
        Screen.SetResolution(1920, 1080);
        var eye = new SceneObject("Eye") { tag = Camera.MainCameraTag };
        // With the camera moved and turned, a view point computed without its pose would land
        // somewhere else and fail the comparison.
        eye.transform.position = new Vector3(1f, 1.6f, -2f);
        eye.transform.rotation = Quaternion.Euler(10f, 30f, 0f);
        _camera = eye.AddComponent<Camera>();
        _service = new SceneObject("Draw").AddComponent<DrawService>();
        _service.LineMaterial = new Material { name = "Lines", color = Color.white };
        // Runs the service's start callback, so DrawRoot exists before a test reads Root.
        _engine.Frame();
    }

    private Transform Root => _service.DrawRoot!;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Start_MakesDrawRootUnderTheService_AtTheWorldOrigin()
    {
        Assert.Equal("DrawRoot", Root.name);
        Assert.Same(_service.transform, Root.parent);
        Assert.Equal(Vector3.zero, Root.position);
    }

    [Fact]
    public void Lines_AreNamedAfterTheirText_WithoutLabels()
    {
        _service.DrawLine3D(string.Empty, Red, 0.02f, Vector3.zero, Vector3.one);
        _service.DrawLine2D(string.Empty, Red, 0.02f, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        _service.DrawLine3D("edge", Red, 0.02f, Vector3.zero, Vector3.one);

        // Empty text becomes the name "line" for a 3D line but stays empty for a 2D line, and even
        // the line with text gets no TextMesh.
        Assert.Equal(["line", string.Empty, "edge"], Children().Select(c => c.name));
        Assert.All(Children(), c => Assert.Null(c.GetComponent<TextMesh>()));
    }

    [Fact]
    public void Line3D_IsAConstantWidthTintedLine_InTheRootsSpace()
    {
        // Raising the root by 1 shows that the given points are local to it: (1, 0, 0) is read
        // back as (1, 1, 0).
        Root.position = new Vector3(0f, 1f, 0f);

        _service.DrawLine3D("l", Red, 0.05f, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f));

        var line = Children().Single().GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vector3(1f, 1f, 0f), line.GetPosition(0));
        Assert.Equal(new Vector3(0f, 1f, 2f), line.GetPosition(1));
        Assert.False(line.loop);
        Assert.Equal((0.05f, 0.05f), (line.startWidth, line.endWidth));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), line.startColor);
        Assert.Equal(Red, line.sharedMaterial!.color);
        // The tint must sit on a separate material; colouring LineMaterial itself would tint the
        // other drawings made from it.
        Assert.NotSame(_service.LineMaterial, line.sharedMaterial);
        Assert.Equal(Color.white, _service.LineMaterial!.color);
    }

    [Fact]
    public void ViewPoints_LieHalfAUnitBeyondTheNearPlane_OnTheirScreenRay()
    {
        _service.DrawLine2D("v", Red, 0.01f, new Vector2(0.25f, 0.75f), new Vector2(0.5f, 0.5f));

        var line = Children().Single().GetComponent<LineRenderer>()!;
        // Projecting the world point back gives pixels, here 0.25 * 1920 = 480 and 0.75 * 1080 =
        // 810, with the depth from the camera in z.
        var screen = _camera.WorldToScreenPoint(line.GetPosition(0));
        Assert.Equal(0.25f * 1920f, screen.x, 2);
        Assert.Equal(0.75f * 1080f, screen.y, 2);
        Assert.Equal(_camera.nearClipPlane + 0.5f, screen.z, 4);
    }

    /// <summary>
    /// Zero alpha means no fill whatever the colour, and so does black at full alpha; black at
    /// alpha 0.5 is still drawn.
    /// </summary>
    public static TheoryData<Color, bool> Fills => new()
    {
        { new Color(0f, 0f, 0f, 1f), false },
        { new Color(0.2f, 0.4f, 0.6f, 0f), false },
        { new Color(0f, 0f, 0f, 0.5f), true },
        { new Color(0f, 1f, 0f, 1f), true },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void RectAndCircle_AreFilledOnlyWhenTheFillIsVisibleAndNotOpaqueBlack(Color fill, bool filled)
    {
        _service.DrawRect("box", Red, fill, 0.01f, new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.1f));
        _service.DrawCircle("dot", Red, fill, 0.01f, new Vector2(0.3f, 0.3f), 0.1f, 16);

        // A shape adds its outline before its fill, so with fills on, index 1 is the rectangle's
        // fill and index 3 the circle's.
        string[] expected = filled ? ["rect", "rect_fill", "circle", "circle_fill"] : ["rect", "circle"];
        Assert.Equal(expected, Children().Select(c => c.name));
        Assert.True(Children()[0].GetComponent<LineRenderer>()!.loop);
        if (filled)
        {
            // The rectangle's fill is an open stroke, whereas the circle's fill is a closed ring.
            Assert.False(Children()[1].GetComponent<LineRenderer>()!.loop);
            Assert.True(Children()[3].GetComponent<LineRenderer>()!.loop);
            Assert.Equal(fill, Children()[1].GetComponent<LineRenderer>()!.sharedMaterial!.color);
        }
    }

    [Fact]
    public void Rect_OutlinesTheCornersInOrder_WithALabelAtTheCentreFacingTheCamera()
    {
        // Color.clear has zero alpha, so only the outline is made and Single() holds.
        _service.DrawRect("box", Red, Color.clear, 0.01f, new Vector2(0.5f, 0.4f), new Vector2(0.2f, 0.1f));

        var outline = Children().Single();
        var line = outline.GetComponent<LineRenderer>()!;
        // Half the size is 0.1 by 0.05, so x runs from 0.4 to 0.6 and y from 0.35 to 0.45; the
        // outline starts at the low corner and goes along the low y edge first.
        Vector2[] corners = [new(0.4f, 0.35f), new(0.6f, 0.35f), new(0.6f, 0.45f), new(0.4f, 0.45f)];
        for (var i = 0; i < corners.Length; i++)
        {
            AssertNear(DrawHelper.ViewToWorldPoint(corners[i]), line.GetPosition(i));
        }

        var label = outline.GetComponent<TextMesh>()!;
        Assert.Equal(("box", TextAnchor.MiddleCenter, 0.0025f, 32, Red), (label.text, label.anchor, label.characterSize, label.fontSize, label.color));
        AssertNear(DrawHelper.ViewToWorldPoint(0.5f, 0.4f), outline.transform.position);
        // The label faces the viewer by taking the camera's rotation; the small angle allows for
        // rounding.
        Assert.True(Quaternion.Angle(_camera.transform.rotation, outline.transform.rotation) < 0.01f);
        Assert.Same(Root, outline.transform.parent);
    }

    [Fact]
    public void RectFill_CoversTheRectangle()
    {
        _service.DrawRect(string.Empty, Red, Color.green, 0.01f, new Vector2(0.5f, 0.4f), new Vector2(0.2f, 0.1f));

        var fill = Children().Single(c => c.name == "rect_fill").GetComponent<LineRenderer>()!;
        // The fill is one thick stroke along the middle height, from the left edge to the right
        // edge.
        AssertNear(DrawHelper.ViewToWorldPoint(0.4f, 0.4f), fill.GetPosition(0));
        AssertNear(DrawHelper.ViewToWorldPoint(0.6f, 0.4f), fill.GetPosition(1));
        // Line width is in world units, so the expected height is measured between the projected
        // top and bottom edges instead of using the view size 0.1.
        var height = Vector3.Distance(DrawHelper.ViewToWorldPoint(0.5f, 0.45f), DrawHelper.ViewToWorldPoint(0.5f, 0.35f));
        Assert.Equal(height, fill.startWidth, 5);
    }

    [Fact]
    public void CirclePoints_OfFourSegments_AreADiamondStartingRightOfTheCentre_RoundOnScreen()
    {
        var points = DrawService.GetCirclePoints(new Vector2(0.5f, 0.5f), 0.1f, 4);

        Assert.Equal(4, points.Length);
        // The radius counts in screen heights, so x is scaled by 1080 / 1920: 0.1 becomes 0.05625
        // and the first point lies at 0.55625. Quarter turns then lead to the top, left and
        // bottom.
        Assert.Equal(0.5f + (0.1f * 1080f / 1920f), points[0].x, 6);
        Assert.Equal(0.5f, points[0].y, 6);
        Assert.Equal(0.6f, points[1].y, 6);
        Assert.Equal(0.5f - (0.1f * 1080f / 1920f), points[2].x, 6);
        Assert.Equal(0.4f, points[3].y, 6);
        // Zero segments give an empty array, while a negative count throws.
        Assert.Empty(DrawService.GetCirclePoints(Vector2.zero, 0.1f, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawService.GetCirclePoints(Vector2.zero, 0.1f, -1));
    }

    [Fact]
    public void CircleFill_IsARingThroughHalfTheRadius_OneRadiusWide()
    {
        _service.DrawCircle(string.Empty, Red, Color.green, 0.01f, new Vector2(0.5f, 0.5f), 0.2f, 8);

        var fill = Children().Single(c => c.name == "circle_fill").GetComponent<LineRenderer>()!;
        Assert.Equal(8, fill.positionCount);
        // With 8 segments, index 2 is a quarter turn, straight above the centre at half the
        // radius: 0.5 + 0.2 / 2 = 0.6.
        AssertNear(DrawHelper.ViewToWorldPoint(0.5f, 0.6f), fill.GetPosition(2));
        var radius = Vector3.Distance(DrawHelper.ViewToWorldPoint(0.5f, 0.7f), DrawHelper.ViewToWorldPoint(0.5f, 0.5f));
        // A ring at half the radius and one radius wide reaches from the centre to the rim, which
        // fills the disc.
        Assert.Equal(radius, fill.startWidth, 5);
    }

    [Fact]
    public void CubeAndSphere_ArePrimitivesAtTheirCentres_ScaledAndTinted()
    {
        // The text, the green fill and the width of 3 must leave no trace: the object is named
        // "Cube", is tinted red and has no label, and the next child is already the sphere.
        _service.DrawCube("ignored", Red, Color.green, 3f, new Vector3(1f, 2f, 3f), new Vector3(0.1f, 0.2f, 0.3f));
        _service.DrawSphere("ignored", Red, new Vector3(-1f, 0f, 0f), 0.1f);

        var (cube, sphere) = (Children()[0], Children()[1]);
        Assert.Equal(("Cube", new Vector3(1f, 2f, 3f), new Vector3(0.1f, 0.2f, 0.3f)), (cube.name, cube.transform.position, cube.transform.localScale));
        Assert.Equal(("Sphere", new Vector3(0.1f, 0.1f, 0.1f)), (sphere.name, sphere.transform.localScale));
        Assert.Equal(Red, cube.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Equal(Red, sphere.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        Assert.Null(cube.GetComponent<TextMesh>());
    }

    [Fact]
    public void Clear_RemovesEveryDrawingAtTheEndOfTheFrame_KeepsTheRoot_AndDrawingGoesOn()
    {
        _service.DrawRect("box", Red, Color.green, 0.01f, new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.2f));
        _service.DrawCircle("dot", Red, Color.green, 0.01f, new Vector2(0.5f, 0.5f), 0.1f, 12);
        _service.DrawSphere(string.Empty, Red, Vector3.zero, 1f);
        // Taken before clearing, because Children() lists only what is under the root at the time
        // of the call.
        var drawn = Children();

        _service.Clear();
        // Clear's removals take effect at the end of a frame, so one has to run before IsDestroyed
        // is checked.
        _engine.Frame();
        _service.DrawLine3D("after", Red, 0.01f, Vector3.zero, Vector3.one);

        Assert.All(drawn, d => Assert.True(d.IsDestroyed));
        Assert.False(Root.IsDestroyed);
        Assert.Equal(["after"], Children().Select(c => c.name));
    }

    [Fact]
    public void Drawing_BeforeTheEngineStartsTheService_StillHangsUnderTheRoot()
    {
        // Added after the constructor's frame, so its start callback has not run when the line is
        // drawn.
        var late = new SceneObject("Late").AddComponent<DrawService>();

        late.DrawLine3D("early", Red, 0.01f, Vector3.zero, Vector3.one);
        _engine.Frame();

        Assert.Equal("early", late.DrawRoot!.GetChild(0).name);
        // A single child shows that the later start callback kept the root made by the drawing
        // call and added no second one.
        Assert.Equal(1, late.transform.childCount);
    }

    [Fact]
    public void WireForms_FailOnAMissingColour()
    {
        IDrawService wire = _service;

        Assert.Throws<NullReferenceException>(() => wire.DrawSphere(string.Empty, null!, new Kelvo.Core.Vector3(), 1f));
        // The missing colour has to be hit before any object is created, or a half-made sphere
        // would stay in the scene.
        Assert.Empty(Children());
    }

    /// <summary>
    /// The array is a snapshot, so later drawing or clearing does not change a list already taken.
    /// </summary>
    private SceneObject[] Children() => Root.Cast<Transform>().Select(t => t.sceneObject).ToArray();

    /// <summary>
    /// Camera projection brings rounding errors, so points are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
