using Kelvo.Engine;

namespace Kelvo.Vemtro.Scenes;

/// <summary>
/// Keeps the server's panel one column down the side of the window: the session controls on top, the client
/// entries under them, and the settings below those, filling the rest of the window's height and scrolled by the
/// mouse wheel when they run past it.
/// </summary>
/// <remarks>
/// Runs in the late frame, after the entries of the frame were added. The settings' rows lie in <see cref="Content"/>,
/// moved up inside <see cref="Viewport"/> by whole rows, and the view holds a whole number of them. A row out of view
/// is faded out and takes no pointer: its name keeps a mask of its own, nearer than the view's, and a row scrolled
/// under the client entries must not be clicked there. Main thread only.
/// </remarks>
internal sealed class SidePanelLayout : Behaviour
{
    /// <summary>Rows moved by one notch of the wheel.</summary>
    public const int RowsPerNotch = 3;

    /// <summary>Pixels kept free between the column and the window's top and bottom edges.</summary>
    public float Margin = 10f;

    /// <summary>The column's background, as tall as the column.</summary>
    public RectTransform? Background;

    /// <summary>The client entries, one row each, starting <see cref="ClientsTop"/> pixels below the column's top.</summary>
    public RectTransform? Clients;

    /// <summary>Pixels from the column's top to the first client entry.</summary>
    public float ClientsTop;

    /// <summary>The settings' title and view, placed under the last client entry.</summary>
    public RectTransform? Settings;

    /// <summary>Pixels from the settings' top to their view.</summary>
    public float ViewportTop;

    /// <summary>The masked view of the settings' rows.</summary>
    public RectTransform? Viewport;

    /// <summary>The settings' rows, one column of <see cref="RowHeight"/> each.</summary>
    public RectTransform? Content;

    /// <summary>Height of one row, in pixels.</summary>
    public float RowHeight = 20f;

    // However low the window, the settings keep a few rows in view.
    private const int MinViewportRows = 3;
    private const float Gap = 8f;

    private float _scrolled;

    /// <summary>Pixels the settings' rows are moved up by, a whole number of rows: 0 shows the first.</summary>
    public float Offset { get; private set; }

    /// <summary>The furthest the rows can move up: their height beyond the view's.</summary>
    public float MaxOffset => Content is null || Viewport is null ? 0f : MathF.Max(0f, (ActiveRows(Content.transform) * RowHeight) - Viewport.sizeDelta.y);

    /// <summary>Lays the column out for the window's height now.</summary>
    public void Arrange()
    {
        if (Background is null || Clients is null || Settings is null || Viewport is null || Content is null)
        {
            return;
        }
        var width = Background.sizeDelta.x;
        var clientsHeight = MathF.Max(1, ActiveRows(Clients.transform)) * RowHeight;
        var settingsTop = ClientsTop + clientsHeight + Gap;
        var room = Screen.height - (2f * Margin) - settingsTop - ViewportTop - Gap;
        var viewportHeight = MathF.Max(MinViewportRows, MathF.Floor(room / RowHeight)) * RowHeight;
        var height = settingsTop + ViewportTop + viewportHeight + Gap;

        var column = GetComponent<RectTransform>()!;
        column.sizeDelta = new Vector2(column.sizeDelta.x, height);
        Background.sizeDelta = new Vector2(width, height);
        DemoUi.Place(Background, 0f, 0f);
        Clients.sizeDelta = new Vector2(Clients.sizeDelta.x, clientsHeight);
        DemoUi.Place(Clients, Clients.anchoredPosition.x, ClientsTop);
        Settings.sizeDelta = new Vector2(Settings.sizeDelta.x, ViewportTop + viewportHeight);
        DemoUi.Place(Settings, Settings.anchoredPosition.x, settingsTop);
        Viewport.sizeDelta = new Vector2(Viewport.sizeDelta.x, viewportHeight);
        DemoUi.Place(Viewport, Viewport.anchoredPosition.x, ViewportTop);
        // The column's height changed: its corner pin places it again this frame, not the next.
        GetComponent<ScreenCorner>()?.Apply();

        Scroll();
    }

    protected override void LateUpdate() => Arrange();

    private void Scroll()
    {
        var wheel = Input.mouseScrollDelta.y;
        if (wheel != 0f && RectTransformUtility.RectangleContainsScreenPoint(Viewport!, Input.mousePosition, null))
        {
            // Turning the wheel away from the user goes back up, toward the first rows.
            _scrolled -= wheel * RowsPerNotch * RowHeight;
        }
        // The wheel's turn is kept whole; the rows move by whole rows of it.
        _scrolled = Math.Clamp(_scrolled, 0f, MaxOffset);
        Offset = MathF.Round(_scrolled / RowHeight) * RowHeight;
        Content!.pivot = new Vector2(0f, 1f);
        DemoUi.Place(Content, 0f, -Offset);

        var viewHeight = Viewport!.sizeDelta.y;
        var index = 0;
        for (var i = 0; i < Content.transform.childCount; i++)
        {
            var row = Content.transform.GetChild(i).sceneObject;
            if (!row.activeSelf)
            {
                continue;
            }
            var top = (index * RowHeight) - Offset;
            var inView = top >= -0.5f && top + RowHeight <= viewHeight + 0.5f;
            var group = row.GetComponent<CanvasGroup>() ?? row.AddComponent<CanvasGroup>();
            group.alpha = inView ? 1f : 0f;
            group.blocksRaycasts = inView;
            index++;
        }
    }

    private static int ActiveRows(Transform list)
    {
        var count = 0;
        for (var i = 0; i < list.childCount; i++)
        {
            if (list.GetChild(i).sceneObject.activeSelf)
            {
                count++;
            }
        }
        return count;
    }
}
