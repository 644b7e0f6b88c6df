using Kelvo.Engine;
using Kelvo.UI.Components;
using Kelvo.UI.Enums;
using Kelvo.UI.Textual.Components;

namespace Kelvo.Vemtro;

/// <summary>
/// The toolkit's UI pieces on an overlay canvas: a frame-rate readout in the top left corner, and an
/// "Info" button in the top right that opens and closes a popup panel (which also closes when clicked).
/// </summary>
/// <remarks>
/// The popup grows with <see cref="SimplePopup"/> and fades with <see cref="SimpleFade"/> at the same
/// time. It starts open, so the first frames (and a screenshot) show it. Main thread only; needs the
/// engine loop to exist, as the tweens run on it.
/// </remarks>
internal static class ToolkitShowcase
{
    private const float OpenCloseSeconds = 0.35f;
    private const float Margin = 12f;

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.85f);
    private static readonly Color ButtonColor = new(0.2f, 0.45f, 0.9f, 1f);

    /// <summary>Adds the event system, the canvas and its elements to the active scene.</summary>
    public static void Build()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvas = new SceneObject("Toolkit Canvas", typeof(Canvas)).GetComponent<Canvas>()!;
        AddFramerate(canvas.transform);
        var popup = AddPopup(canvas.transform);
        AddInfoButton(canvas.transform, popup);
    }

    private static void AddFramerate(Transform canvas)
    {
        var backdrop = AddPanel(canvas, "Framerate", new Vector2(230f, 32f), new Color(0f, 0f, 0f, 0.5f));
        Pin(backdrop, new Vector2(0f, 1f), new Vector2(Margin, -Margin));
        var text = AddText(backdrop.transform, "Framerate Text", new Vector2(214f, 20f), 18, TextAnchor.MiddleLeft);
        // The display finds the text component on its own object when it wakes, so the text goes first.
        text.sceneObject.AddComponent<FramerateDisplay>();
    }

    private static void AddInfoButton(Transform canvas, (SimplePopup Popup, SimpleFade Fade) popup)
    {
        var button = AddPanel(canvas, "Info Button", new Vector2(96f, 40f), ButtonColor);
        Pin(button, new Vector2(1f, 1f), new Vector2(-Margin, -Margin));
        AddText(button.transform, "Label", new Vector2(96f, 40f), 20, TextAnchor.MiddleCenter).text = "Info";
        button.AddComponent<Button>().onClick.AddListener(() => Toggle(popup.Popup, popup.Fade));
    }

    private static (SimplePopup, SimpleFade) AddPopup(Transform canvas)
    {
        // Centred on the canvas's origin, the middle of the screen; it grows from its pivot, the centre.
        var panel = AddPanel(canvas, "Info Popup", new Vector2(440f, 150f), PanelColor);
        var group = panel.AddComponent<CanvasGroup>();
        var popup = panel.AddComponent<SimplePopup>();
        popup.Duration = OpenCloseSeconds;
        popup.ShowingEase = Ease.OutBack;
        popup.HidingEase = Ease.InQuad;
        var fade = panel.AddComponent<SimpleFade>();
        fade.Duration = OpenCloseSeconds;

        // Open from the first frame: the state the popup maps to full size, and a fully opaque group.
        popup.State = WindowStateType.Visible;
        panel.transform.localScale = popup.CalculateStartingScale();
        group.alpha = 1f;

        var title = AddRichText(panel.transform, "Title", new Vector2(410f, 40f), 26f);
        title.rectTransform.anchoredPosition = new Vector2(0f, 35f);
        title.text = "<b>" + Application.productName + "</b> <color=#9fd3ff>toolkit UI</color>";
        var body = AddRichText(panel.transform, "Body", new Vector2(410f, 60f), 18f);
        body.rectTransform.anchoredPosition = new Vector2(0f, -25f);
        body.text = "Drawn by the raylib window; Escape quits.\n<color=#ffd27f>Click this panel or Info to close it.</color>";

        panel.AddComponent<Button>().onClick.AddListener(() => Toggle(popup, fade));
        return (popup, fade);
    }

    /// <summary>Opens a closed (or closing) popup, closes an open (or opening) one; the fade follows.</summary>
    private static void Toggle(SimplePopup popup, SimpleFade fade)
    {
        var opening = popup.State is WindowStateType.Hidden or WindowStateType.Hiding;
        // A fade still running would ignore the new start; stop it where it is and fade from there.
        fade.StopAnimation();
        fade.Type = opening ? FadeType.FadeIn : FadeType.FadeOut;
        fade.StartAnimation();
        if (opening)
        {
            popup.Show();
        }
        else
        {
            popup.Hide();
        }
    }

    private static SceneObject AddPanel(Transform parent, string name, Vector2 size, Color color)
    {
        var element = AddElement(parent, name, size);
        element.AddComponent<Image>().color = color;
        return element;
    }

    private static Text AddText(Transform parent, string name, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var text = AddElement(parent, name, size).AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = Color.white;
        // Clicks go to the panel under the text.
        text.raycastTarget = false;
        return text;
    }

    private static TextMeshProUGUI AddRichText(Transform parent, string name, Vector2 size, float fontSize)
    {
        var text = AddElement(parent, name, size).AddComponent<TextMeshProUGUI>();
        text.fontSize = fontSize;
        text.color = Color.white;
        text.raycastTarget = false;
        return text;
    }

    private static SceneObject AddElement(Transform parent, string name, Vector2 size)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.transform.SetParent(parent, worldPositionStays: false);
        element.GetComponent<RectTransform>()!.sizeDelta = size;
        return element;
    }

    private static void Pin(SceneObject element, Vector2 corner, Vector2 offset)
    {
        var pin = element.AddComponent<ScreenCorner>();
        pin.corner = corner;
        pin.offset = offset;
        pin.Apply();
    }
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
    /// <remarks>The pivot stays where it is (the centre), so children placed at the origin stay centred on the element.</remarks>
    public void Apply()
    {
        var rect = GetComponent<RectTransform>()!;
        var size = rect.sizeDelta;
        var pivotOffset = new Vector2((rect.pivot.x - corner.x) * size.x, (rect.pivot.y - corner.y) * size.y);
        rect.anchoredPosition = new Vector2((corner.x - 0.5f) * Screen.width, (corner.y - 0.5f) * Screen.height) + pivotOffset + offset;
    }

    protected override void LateUpdate() => Apply();
}
