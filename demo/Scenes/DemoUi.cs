using Kelvo.Engine;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro.Scenes;

/// <summary>Small builders for the demo's panels: elements laid out from their parent's top left corner, in pixels.</summary>
/// <remarks>
/// Every element gets its pivot at its top left, so (x, y) below is the offset of its top left corner from its
/// parent's top left corner, y growing downwards as on a screen. Main thread only.
/// </remarks>
internal static class DemoUi
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.88f);
    public static readonly Color RowColor = new(0.16f, 0.19f, 0.27f, 0.95f);
    public static readonly Color InputColor = new(0.04f, 0.05f, 0.08f, 1f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.9f, 1f);
    public static readonly Color TitleColor = new(0.62f, 0.83f, 1f, 1f);

    /// <summary>A screen-space canvas over the 3D view with its event system.</summary>
    public static Canvas OverlayCanvas(string name, int sortingOrder = 0)
    {
        if (EngineObject.FindObjectOfType<EventSystem>() is null)
        {
            new SceneObject("EventSystem", typeof(EventSystem));
        }
        var canvas = new SceneObject(name, typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element (no graphic) of the given size.</summary>
    public static SceneObject Element(Transform parent, string name, float x, float y, float width, float height)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.transform.SetParent(parent, worldPositionStays: false);
        var rect = element.GetComponent<RectTransform>()!;
        rect.pivot = new Vector2(0f, 1f);
        rect.sizeDelta = new Vector2(width, height);
        Place(rect, x, y);
        return element;
    }

    /// <summary>Puts an element's top left corner (x, y) pixels from its parent's top left corner.</summary>
    public static void Place(RectTransform rect, float x, float y)
    {
        var parent = rect.transform.parent?.GetComponent<RectTransform>();
        // The parent's pivot may sit anywhere in it: offset from there to its top left corner.
        var origin = parent is null ? Vector2.zero : new Vector2(-parent.pivot.x * parent.sizeDelta.x, (1f - parent.pivot.y) * parent.sizeDelta.y);
        rect.anchoredPosition = origin + new Vector2(x, -y);
    }

    public static Image Panel(Transform parent, string name, float x, float y, float width, float height, Color color)
    {
        var image = Element(parent, name, x, y, width, height).AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static RawImage Picture(Transform parent, string name, float x, float y, float width, float height)
    {
        var image = Element(parent, name, x, y, width, height).AddComponent<RawImage>();
        image.color = Color.white;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A line of plain text; one that would run past its box is drawn smaller (<see cref="TextFit"/>).</summary>
    public static Text Label(Transform parent, string name, float x, float y, float width, float height, int fontSize, string text = "")
    {
        var label = Element(parent, name, x, y, width, height).AddComponent<Text>();
        label.fontSize = fontSize;
        label.color = Color.white;
        label.raycastTarget = false;
        label.alignment = TextAnchor.MiddleLeft;
        label.text = text;
        return TextFit.Fit(label);
    }

    /// <summary>Rich text; unless <paramref name="fit"/> is false, text that would run past its box is drawn smaller.</summary>
    public static TextMeshProUGUI RichLabel(Transform parent, string name, float x, float y, float width, float height, float fontSize, string text = "", bool fit = true)
    {
        var label = Element(parent, name, x, y, width, height).AddComponent<TextMeshProUGUI>();
        label.fontSize = fontSize;
        label.color = Color.white;
        label.raycastTarget = false;
        label.text = text;
        return fit ? TextFit.Fit(label) : label;
    }

    /// <summary>A text input with its background and its text, as one object holding the input.</summary>
    public static InputField Input(Transform parent, string name, float x, float y, float width, float height)
    {
        var background = Panel(parent, name, x, y, width, height, InputColor);
        var input = background.sceneObject.AddComponent<InputField>();
        input.targetGraphic = background;
        input.textComponent = Label(background.transform, "Text", 4f, 0f, width - 8f, height, 12);
        return input;
    }

    /// <summary>A button whose label is rich text among its children.</summary>
    public static Button Button(Transform parent, string name, float x, float y, float width, float height, string text)
    {
        var background = Panel(parent, name, x, y, width, height, ButtonColor);
        var button = background.sceneObject.AddComponent<Button>();
        button.targetGraphic = background;
        RichLabel(background.transform, "Text", 6f, 3f, width - 12f, height - 6f, 12f, text);
        return button;
    }
}

/// <summary>Lays out the active children of its element in columns, top to bottom, then left to right.</summary>
/// <remarks>Runs after the frame's updates, so rows added during the frame (an editor's widgets, a client's entry) take their place before drawing.</remarks>
internal sealed class GridStack : Behaviour
{
    /// <summary>Height of one row, in pixels.</summary>
    public float RowHeight = 22f;

    /// <summary>Width of one column, in pixels.</summary>
    public float ColumnWidth = 240f;

    /// <summary>Rows in a column before the next column starts.</summary>
    public int RowsPerColumn = int.MaxValue;

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var index = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.sceneObject.activeSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            rect.pivot = new Vector2(0f, 1f);
            DemoUi.Place(rect, index / RowsPerColumn * ColumnWidth, index % RowsPerColumn * RowHeight);
            index++;
        }
    }

    protected override void LateUpdate() => Arrange();
}

/// <summary>Keeps a root overlay element in a corner of the screen as the window is resized.</summary>
/// <remarks>Rect transforms have no anchors: an overlay canvas's origin is the middle of the screen, so corners move with its size.</remarks>
internal sealed class ScreenCorner : Behaviour
{
    /// <summary>The corner, from (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 corner = new(0f, 1f);

    /// <summary>Pixels the element is moved by from touching the corner.</summary>
    public Vector2 offset;

    /// <summary>Places the element now.</summary>
    public void Apply()
    {
        var rect = GetComponent<RectTransform>()!;
        var size = rect.sizeDelta;
        var pivotOffset = new Vector2((rect.pivot.x - corner.x) * size.x, (rect.pivot.y - corner.y) * size.y);
        rect.anchoredPosition = new Vector2((corner.x - 0.5f) * Screen.width, (corner.y - 0.5f) * Screen.height) + pivotOffset + offset;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Pins <paramref name="element"/> to a corner now and on every later frame.</summary>
    public static void Pin(SceneObject element, Vector2 corner, Vector2 offset)
    {
        var pin = element.AddComponent<ScreenCorner>();
        pin.corner = corner;
        pin.offset = offset;
        pin.Apply();
    }
}
