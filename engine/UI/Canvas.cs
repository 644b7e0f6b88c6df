namespace Kelvo.Engine;

/// <summary>The root of a UI: its elements are drawn over the 3D view or placed in the world.</summary>
/// <remarks>
/// A root canvas in <see cref="RenderMode.ScreenSpaceOverlay"/> owns its transform: it keeps it at the
/// screen's centre with no rotation and unit scale, and its rectangle the size of the screen, so that the
/// world units of its elements are screen pixels (origin bottom left, like the mouse position).
/// Main thread only.
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Where the canvas is drawn; defaults to over the 3D view.</summary>
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Camera that shows a world-space canvas; null means <see cref="Camera.main"/>.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Drawing order among canvases of one mode: higher is drawn later, on top. Defaults to 0.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The canvas's rectangle (added with the canvas when the object has none).</summary>
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>The outermost enabled canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.GetComponent<Canvas>();
                if (c is not null && !c.IsDestroyed && c.enabled)
                {
                    root = c;
                }
            }
            return root;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ReferenceEquals(rootCanvas, this);

    /// <summary>The camera through which pointer positions are read: null for an overlay.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera ?? Camera.main;
        }
    }

    /// <remarks>Runs once when the object is first active; the rectangle is added here if missing.</remarks>
    protected internal override void Awake()
    {
        _ = rectTransform;
        SyncOverlay();
    }

    /// <remarks>Runs every frame; follows window resizes.</remarks>
    protected internal override void Update() => SyncOverlay();

    /// <summary>Puts a root overlay canvas over the whole screen (called before drawing and hit tests).</summary>
    internal void SyncOverlay()
    {
        if (renderMode != RenderMode.ScreenSpaceOverlay || !isRootCanvas)
        {
            return;
        }
        var rt = rectTransform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(Screen.width, Screen.height);
        transform.position = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        transform.rotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }
}
