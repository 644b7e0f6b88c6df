using Kelvo.Engine;

namespace Kelvo.Vemtro.Tests.Layout;

/// <summary>
/// A rectangle on the screen in pixels, y up, with what it shows; for a text on a canvas also its rectangle in
/// that canvas's own plane.
/// </summary>
/// <remarks>
/// A tilted canvas's texts have slanted outlines whose screen bounds may touch while the letters do not; two texts
/// of one canvas are therefore compared in the canvas's plane, whose picture on the screen keeps them apart as
/// they are apart there.
/// </remarks>
internal readonly record struct ScreenBox(string Name, float XMin, float YMin, float XMax, float YMax)
{
    public Canvas? Plane { get; init; }

    public Rect PlaneBox { get; init; }

    public bool Inside(float width, float height, float tolerance = 0.5f) =>
        XMin >= -tolerance && YMin >= -tolerance && XMax <= width + tolerance && YMax <= height + tolerance;

    public bool Overlaps(ScreenBox other, float margin = 0.5f)
    {
        if (Plane is not null && ReferenceEquals(Plane, other.Plane))
        {
            var a = PlaneBox;
            var b = other.PlaneBox;
            return a.xMin + margin < b.xMax && b.xMin + margin < a.xMax && a.yMin + margin < b.yMax && b.yMin + margin < a.yMax;
        }
        return XMin + margin < other.XMax && other.XMin + margin < XMax && YMin + margin < other.YMax && other.YMin + margin < YMax;
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Name} [{XMin:0.#}, {YMin:0.#} .. {XMax:0.#}, {YMax:0.#}]");

    public static ScreenBox Around(string name, IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        return new ScreenBox(name, list.Min(p => p.x), list.Min(p => p.y), list.Max(p => p.x), list.Max(p => p.y));
    }
}

/// <summary>
/// Where the window draws the scene's UI and labels, worked out from the scene alone: rect transforms, the main
/// camera's projection and the engine's text measure, the same numbers the window's drawers use.
/// </summary>
internal static class ScreenLayout
{
    // The window's 3D labels: a font size of 0 draws at 13, and never below 10 pixels tall (as the scene drawer does).
    private const int LabelDefaultFontSize = 13;
    private const float LabelMinPixels = 10f;
    private const float WorldUnitsPerPoint = 0.1f;

    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>A graphic's rectangle on screen; null when part of it lies behind the camera.</summary>
    public static ScreenBox? Of(Graphic graphic, Camera camera) =>
        Project(graphic.name, graphic.rectTransform, camera, Local(graphic.rectTransform.rect));

    /// <summary>Where a text's letters are on screen (its lines laid out in its box as the window lays them out); null for empty text.</summary>
    public static ScreenBox? TextOf(Graphic graphic, Camera camera)
    {
        var (text, fontSize, alignment, markup) = graphic switch
        {
            Text t => (t.text, (float)t.fontSize, t.alignment, false),
            TextMeshProUGUI rich => (rich.text, rich.fontSize, TextAnchor.UpperLeft, rich.richText),
            _ => (string.Empty, 0f, TextAnchor.UpperLeft, false),
        };
        var size = TextMeasure.Size(text, fontSize, markup);
        if (size.x <= 0f)
        {
            return null;
        }
        var r = graphic.rectTransform.rect;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var left = r.xMin + ((r.width - size.x) * column * 0.5f);
        var top = r.yMax - ((r.height - size.y) * row * 0.5f);
        Vector3[] letters = [new Vector3(left, top - size.y, 0f), new Vector3(left, top, 0f), new Vector3(left + size.x, top, 0f), new Vector3(left + size.x, top - size.y, 0f)];
        if (Project("text of " + Path(graphic.transform), graphic.rectTransform, camera, letters) is not { } box)
        {
            return null;
        }
        var plane = graphic.rectTransform.GetComponentInParent<Canvas>()?.rootCanvas;
        if (plane is null)
        {
            return box;
        }
        var inPlane = letters.Select(p => plane.transform.InverseTransformPoint(graphic.transform.TransformPoint(p))).ToList();
        var planeBox = Rect.MinMaxRect(inPlane.Min(p => p.x), inPlane.Min(p => p.y), inPlane.Max(p => p.x), inPlane.Max(p => p.y));
        return box with { Plane = plane, PlaneBox = planeBox };
    }

    /// <summary>Where the text's letters run past its own box, in its canvas units; zero when they fit.</summary>
    public static float Overflow(Graphic graphic)
    {
        var (text, fontSize, markup) = graphic switch
        {
            Text t => (t.text, (float)t.fontSize, false),
            TextMeshProUGUI rich => (rich.text, rich.fontSize, rich.richText),
            _ => (string.Empty, 0f, false),
        };
        var size = TextMeasure.Size(text, fontSize, markup);
        var box = graphic.rectTransform.rect;
        return MathF.Max(0f, MathF.Max(size.x - box.width, size.y - box.height));
    }

    /// <summary>The height in pixels of one line of a text as drawn: its box's height over its lines.</summary>
    public static float LinePixels(Graphic graphic, ScreenBox box)
    {
        var text = graphic switch { Text t => t.text, TextMeshProUGUI rich => rich.text, _ => string.Empty };
        var lines = text.TrimEnd('\r', '\n').Split('\n').Length;
        return (box.YMax - box.YMin) / (1f + ((lines - 1) * TextMeasure.LineAdvance));
    }

    /// <summary>A 3D label's text on screen, as the scene drawer places it; null when behind the camera.</summary>
    public static ScreenBox? TextOf(TextMesh label, Camera camera)
    {
        var pose = label.transform;
        var toLabel = pose.position - camera.transform.position;
        if (string.IsNullOrEmpty(label.text) || Vector3.Dot(toLabel, camera.transform.forward) <= camera.nearClipPlane)
        {
            return null;
        }
        var points = label.fontSize > 0 ? label.fontSize : LabelDefaultFontSize;
        var worldHeight = label.characterSize * points * WorldUnitsPerPoint * pose.lossyScale.y;
        var anchor = camera.WorldToScreenPoint(pose.position);
        var top = camera.WorldToScreenPoint(pose.position + (camera.transform.up * worldHeight));
        var pixels = MathF.Max(LabelMinPixels, Vector2.Distance(new Vector2(anchor.x, anchor.y), new Vector2(top.x, top.y)));
        var size = TextMeasure.Size(label.text, pixels);
        var column = (int)label.anchor % 3;
        var row = (int)label.anchor / 3;
        var left = anchor.x - (size.x * column * 0.5f);
        var upper = anchor.y + (size.y * row * 0.5f);
        return new ScreenBox("label \"" + label.text + "\"", left, upper - size.y, left + size.x, upper);
    }

    /// <summary>The active graphics below <paramref name="root"/>, itself included, that show (a faded-out group hides them).</summary>
    public static IEnumerable<Graphic> Graphics(SceneObject root) =>
        root.GetComponentsInChildren<Graphic>(includeInactive: false).Where(g => g.enabled && g.color.a * CanvasGroup.GetGroupAlpha(g.sceneObject) > 0.05f);

    /// <summary>The active texts with something to show below <paramref name="root"/>.</summary>
    public static IEnumerable<Graphic> Texts(SceneObject root) =>
        Graphics(root).Where(g => g is Text { text.Length: > 0 } or TextMeshProUGUI { text.Length: > 0 });

    /// <summary>Every pair of boxes that overlap.</summary>
    public static IEnumerable<string> Overlaps(IReadOnlyList<ScreenBox> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                if (boxes[i].Overlaps(boxes[j]))
                {
                    yield return boxes[i] + " overlaps " + boxes[j];
                }
            }
        }
    }

    public static string Path(Transform t) => t.parent is null ? t.name : Path(t.parent) + "/" + t.name;

    private static Vector3[] Local(Rect r) =>
        [new Vector3(r.xMin, r.yMin, 0f), new Vector3(r.xMin, r.yMax, 0f), new Vector3(r.xMax, r.yMax, 0f), new Vector3(r.xMax, r.yMin, 0f)];

    private static ScreenBox? Project(string name, RectTransform rect, Camera camera, Vector3[] local)
    {
        var canvas = rect.GetComponentInParent<Canvas>();
        var overlay = canvas is { rootCanvas.renderMode: RenderMode.ScreenSpaceOverlay };
        var screen = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            var world = rect.transform.TransformPoint(local[i]);
            if (overlay)
            {
                screen[i] = world;
                continue;
            }
            if (Vector3.Dot(world - camera.transform.position, camera.transform.forward) <= camera.nearClipPlane)
            {
                return null;
            }
            screen[i] = camera.WorldToScreenPoint(world);
        }
        return ScreenBox.Around(Path(rect.transform), screen);
    }
}
