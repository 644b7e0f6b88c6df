using Kelvo.Engine;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Panels;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Scenes;

/// <summary>The headset's panels on one overlay canvas: the status display, the settings editor, the log console and the key line.</summary>
/// <remarks>Overlays, so a person at the desktop reads them at any view and clicks them with the mouse. Main thread only.</remarks>
internal static class HeadsetPanels
{
    /// <summary>The log console's backdrop colour: what a person (and the display check) sees at the bottom right.</summary>
    public static readonly Color ConsoleColor = new(0.05f, 0.07f, 0.12f, 0.9f);

    public const float ConsoleWidth = 470f;
    public const float ConsoleHeight = 300f;
    public const float KeyLineHeight = 22f;

    private const float Margin = 10f;
    // Three columns of sixteen: the editor then lies between the status display and the log console.
    private const int EditorRowsPerColumn = 16;
    private const float StatusWidth = 264f;
    private const float EditorWidth = (3f * (WidgetTemplates.RowWidth + 4f)) + 16f;
    private const float EditorHeight = (EditorRowsPerColumn * WidgetTemplates.RowHeight) + 44f;
    // The console's rows below its filter buttons, and the least of it still worth showing.
    private const float ConsoleHeader = 36f;
    private const float MinConsoleHeight = 120f;

    /// <summary>The status display's scale in a window this wide: whole from the default width up, smaller below it.</summary>
    /// <remarks>The boards keep their share of a smaller view while a fixed-size display would take more of it.</remarks>
    public static float StatusScale(int screenWidth) => Math.Clamp(screenWidth / (float)Screen.DefaultWidth, 0.75f, 1f);

    /// <summary>The editor's scale in a window this wide: whole size, or smaller where it would run past the right edge.</summary>
    public static float EditorScale(int screenWidth) =>
        Math.Clamp((screenWidth - EditorLeft(screenWidth) - Margin) / EditorWidth, 0.5f, 1f);

    // The editor opens right of the status display.
    private static float EditorLeft(int screenWidth) => (StatusWidth * StatusScale(screenWidth)) + (2f * Margin);

    /// <summary>The console's height in a window of this size: whole, or what is left below the editor and above the key line.</summary>
    public static float ConsoleHeightFor(int screenWidth, int screenHeight)
    {
        var belowEditor = screenHeight - KeyLineHeight - Margin - (Margin + (EditorHeight * EditorScale(screenWidth)) + Margin);
        return Math.Clamp(belowEditor, MinConsoleHeight, ConsoleHeight);
    }

    /// <summary>The status display in the top left corner: the camera picture, the connection attempts and the recorder's state.</summary>
    public static UIManager AddStatusDisplay(Transform canvas, Camera camera)
    {
        var root = DemoUi.Element(canvas, "Status Display", 0f, 0f, StatusWidth, 196f);
        ScreenCorner.Pin(root, new Vector2(0f, 1f), new Vector2(Margin, -Margin));
        root.AddComponent<FitWindow>().Kind = FitKind.Status;
        root.SetActive(false);
        // Each part is shown by the display itself once it knows there is something to show.
        var background = DemoUi.Picture(root.transform, "Background", 0f, 0f, 256f, 144f);
        background.sceneObject.SetActive(false);
        var attempts = StatusLine(root.transform, "ConnectionAttemptsText", 150f);
        var recording = StatusLine(root.transform, "VideoRecordingText", 172f);
        var status = root.AddComponent<UIManager>();
        status.BackgroundCamera = camera;
        status.Background = background;
        status.ConnectionAttemptsText = attempts;
        status.VideoRecordingText = recording;
        root.SetActive(true);
        return status;
    }

    // A line of text on its own dark strip, so it reads over the sky or the floor.
    private static Text StatusLine(Transform parent, string name, float y)
    {
        var strip = DemoUi.Panel(parent, name, 0f, y, 256f, 20f, DemoUi.PanelColor).sceneObject;
        strip.GetComponent<Image>()!.raycastTarget = false;
        var text = strip.AddComponent<Text>();
        text.fontSize = 13;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        TextFit.Fit(text);
        strip.SetActive(false);
        return text;
    }

    /// <summary>The settings editor along the top, right of the status display and above the log console; it starts hidden (Tab shows it).</summary>
    public static DemoDebugManager AddFieldEditor(Transform canvas)
    {
        const float width = EditorWidth;
        const float height = EditorHeight;
        var root = DemoUi.Element(canvas, "Skeleton Consumer Editor", 0f, 0f, width, height);
        ScreenCorner.Pin(root, new Vector2(0f, 1f), new Vector2(EditorLeft(Screen.width), -Margin));
        root.AddComponent<FitWindow>().Kind = FitKind.Editor;
        root.SetActive(false);
        var main = DemoUi.Panel(root.transform, "MainPanel", 0f, 0f, width, height, DemoUi.PanelColor).sceneObject;
        DemoUi.RichLabel(main.transform, "Title", 10f, 8f, width - 20f, 22f, 16f,
            "<color=#9fd3ff>Skeleton consumer settings</color>  (Tab hides; click a box to switch it, type a number and press Enter)");
        var data = DemoUi.Element(main.transform, "DataPanel", 8f, 36f, width - 16f, height - 44f);
        var grid = data.AddComponent<GridStack>();
        grid.RowHeight = WidgetTemplates.RowHeight;
        grid.ColumnWidth = WidgetTemplates.RowWidth + 4f;
        grid.RowsPerColumn = EditorRowsPerColumn;

        var editor = root.AddComponent<DemoDebugManager>();
        editor.BooleanFieldTemplate = WidgetTemplates.Toggle(data.transform, "BooleanFieldTemplate");
        editor.FloatFieldTemplate = WidgetTemplates.Float(data.transform, "FloatFieldTemplate");
        editor.IntegerFieldTemplate = WidgetTemplates.Integer(data.transform, "IntegerFieldTemplate");
        editor.EnumFieldTemplate = WidgetTemplates.Enum(data.transform, "EnumFieldTemplate");
        root.SetActive(true);
        return editor;
    }

    /// <summary>The log console at the bottom right, above the key line: its filter buttons and the newest entries.</summary>
    public static DebugLogDisplay AddLogConsole(Transform canvas)
    {
        var root = DemoUi.Panel(canvas, "Log Console", 0f, 0f, ConsoleWidth, ConsoleHeight, ConsoleColor).sceneObject;
        ScreenCorner.Pin(root, new Vector2(1f, 0f), new Vector2(-Margin, KeyLineHeight + Margin));
        root.SetActive(false);
        DemoUi.RichLabel(root.transform, "Title", 8f, 6f, 120f, 18f, 14f, "<color=#9fd3ff>Log</color>");
        var console = root.AddComponent<DebugLogDisplay>();
        console.Info = FilterButton(root.transform, "Info", 150f);
        console.Warning = FilterButton(root.transform, "Warning", 230f);
        console.Error = FilterButton(root.transform, "Error", 310f);
        console.ClearButton = FilterButton(root.transform, "Clear", 390f);
        console.ClearButton.GetComponent<Image>()!.color = DemoUi.ButtonColor;
        // Entries keep their size and wrap at the view's width; the view's mask cuts what is scrolled out of it.
        var viewport = DemoUi.Element(root.transform, "Viewport", 8f, 30f, ConsoleWidth - 16f, ConsoleHeight - ConsoleHeader);
        viewport.AddComponent<RectMask2D>();
        console.Output = DemoUi.RichLabel(viewport.transform, "Output", 0f, 0f, ConsoleWidth - 16f, ConsoleHeight - ConsoleHeader, 10f, fit: false);
        var scroll = root.AddComponent<ConsoleScroll>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Output = console.Output;
        var fit = root.AddComponent<FitWindow>();
        fit.Kind = FitKind.Console;
        fit.Viewport = scroll.Viewport;
        root.SetActive(true);
        return console;
    }

    /// <summary>One short line of the keys along the bottom of the window.</summary>
    public static Text AddKeyLine(Transform canvas)
    {
        var strip = DemoUi.Panel(canvas, "Key Line", 0f, 0f, 1f, KeyLineHeight, new Color(0f, 0f, 0f, 0.6f)).sceneObject;
        strip.AddComponent<FullWidth>();
        var text = DemoUi.Label(strip.transform, "Keys", 8f, 0f, Screen.width - 16f, KeyLineHeight, 12, DemoControls.KeyLine);
        return text;
    }

    private static CapturePointerClick FilterButton(Transform parent, string name, float x)
    {
        var button = DemoUi.Panel(parent, name, x, 5f, 72f, 20f, Color.green).sceneObject;
        DemoUi.RichLabel(button.transform, "Text", 6f, 4f, 60f, 14f, 11f, "<color=#000000>" + name + "</color>");
        return button.AddComponent<CapturePointerClick>();
    }

    private enum FitKind
    {
        Status,
        Editor,
        Console,
    }

    /// <summary>
    /// Keeps the overlays apart inside small windows: the status display and the editor are drawn smaller (the editor
    /// where it would run past the right edge), the console lower where it would run into the editor.
    /// </summary>
    /// <remarks>Applies the corner pin of its object again after a change, whichever of the two runs first.</remarks>
    private sealed class FitWindow : Behaviour
    {
        public FitKind Kind;
        public RectTransform? Viewport;

        protected override void Awake() => Apply();

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            switch (Kind)
            {
                case FitKind.Status:
                    Scale(StatusScale(Screen.width));
                    break;
                case FitKind.Editor:
                    Scale(EditorScale(Screen.width));
                    if (GetComponent<ScreenCorner>() is { } pin && pin.offset.x != EditorLeft(Screen.width))
                    {
                        pin.offset = new Vector2(EditorLeft(Screen.width), pin.offset.y);
                        pin.Apply();
                    }
                    break;
                default:
                    FitConsole();
                    break;
            }
        }

        // Pinned by their top left corner, which scaling about it leaves in place.
        private void Scale(float scale)
        {
            if (transform.localScale.x != scale)
            {
                transform.localScale = new Vector3(scale, scale, 1f);
            }
        }

        private void FitConsole()
        {
            var rect = GetComponent<RectTransform>()!;
            var height = ConsoleHeightFor(Screen.width, Screen.height);
            if (rect.sizeDelta.y == height)
            {
                return;
            }
            rect.sizeDelta = new Vector2(rect.sizeDelta.x, height);
            if (Viewport is not null)
            {
                Viewport.sizeDelta = new Vector2(Viewport.sizeDelta.x, height - ConsoleHeader);
            }
            GetComponent<ScreenCorner>()?.Apply();
        }
    }

    /// <summary>Keeps a strip across the whole bottom of the screen.</summary>
    private sealed class FullWidth : Behaviour
    {
        protected override void LateUpdate() => Apply();

        protected override void Awake() => Apply();

        private void Apply()
        {
            var rect = GetComponent<RectTransform>()!;
            rect.sizeDelta = new Vector2(Screen.width, rect.sizeDelta.y);
            rect.anchoredPosition = new Vector2(-Screen.width / 2f, (-Screen.height / 2f) + rect.sizeDelta.y);
            // The keys' line ends inside the window: narrower windows draw it smaller.
            if (transform.childCount > 0 && transform.GetChild(0).GetComponent<RectTransform>() is { } keys)
            {
                keys.sizeDelta = new Vector2(Math.Max(1f, Screen.width - 16f), keys.sizeDelta.y);
            }
        }
    }
}
