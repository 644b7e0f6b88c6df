namespace Kelvo.Engine;

/// <summary>
/// Turns pointer input into UI events: down on the element under the pointer, up on the element that took
/// the press, click when the pointer comes up on the element it went down on, drag while held.
/// </summary>
/// <remarks>
/// Place one in the scene; every frame it reads the left, right and middle mouse buttons (pointers -1, -2
/// and -3). Other pointers (a hand pinch) are fed through <see cref="ProcessPointer"/>. Each pointer keeps
/// one <see cref="PointerEventData"/> for its whole life. Main thread only.
/// </remarks>
public sealed partial class EventSystem : Behaviour
{
    /// <summary>Distance in pixels a held pointer must move before it counts as dragging; defaults to 10.</summary>
    public const int DefaultDragThreshold = 10;

    // Presses on the same object closer together than this count towards a double click.
    private const float MultiClickSeconds = 0.3f;

    private static readonly Comparison<RaycastResult> ByScreenOrder = CompareHits;
    private static readonly Comparison<RaycastResult> ByRayOrder = CompareRayHits;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();

    // The scene's UI elements in hierarchy order, walked again for every raycast into one list kept from frame to frame.
    private readonly List<Graphic> _graphics = new();

    /// <summary>The event system of the scene: the last one enabled, or null.</summary>
    public static EventSystem? current { get; private set; }

    /// <summary>Drag threshold in pixels; defaults to <see cref="DefaultDragThreshold"/>.</summary>
    public int pixelDragThreshold { get; set; } = DefaultDragThreshold;

    /// <remarks>Runs when the component becomes enabled and active.</remarks>
    protected internal override void OnEnable() => current = this;

    /// <remarks>Runs when the component becomes disabled or inactive, and before destruction.</remarks>
    protected internal override void OnDisable()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    /// <remarks>Runs every frame: reads the mouse buttons.</remarks>
    protected internal override void Update()
    {
        var position = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        for (var button = 0; button < 3; button++)
        {
            var held = Input.GetMouseButton(button);
            if (!held && Input.GetMouseButtonDown(button))
            {
                // Clicked and let go between two frames: pressed, then released, in this one frame.
                ProcessPointer(-1 - button, position, true, (InputButton)button);
            }
            ProcessPointer(-1 - button, position, held, (InputButton)button);
        }
    }

    /// <summary>The record of a pointer, created on first use.</summary>
    public PointerEventData GetPointerData(int pointerId, InputButton button = InputButton.Left)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            data = new PointerEventData(pointerId, button);
            _pointers.Add(pointerId, data);
        }
        return data;
    }

    /// <summary>Feeds one frame of a pointer: where it is and whether it is held.</summary>
    /// <remarks>Down and up follow from the change of the held state since the previous call for that pointer.</remarks>
    public void ProcessPointer(int pointerId, Vector2 screenPosition, bool held, InputButton button = InputButton.Left)
    {
        var data = GetPointerData(pointerId, button);
        data.Reset();
        data.delta = screenPosition - data.position;
        data.position = screenPosition;
        data.pointerCurrentRaycast = RaycastFirst(screenPosition);
        Advance(data, held);
    }

    // Down, drag or up from the change of the held state; the pointer's raycast is already this frame's.
    private void Advance(PointerEventData data, bool held)
    {
        if (held && !data.isPressed)
        {
            Press(data);
        }
        else if (held)
        {
            Drag(data);
        }
        else if (data.isPressed)
        {
            Release(data);
        }
    }

    /// <summary>Every UI element under the screen point, topmost first.</summary>
    /// <remarks>
    /// Overlay canvases lie above the 3D view, so their elements come before those of world-space canvases;
    /// within an overlay, higher sorting orders and later-drawn elements come first; world-space hits are
    /// ordered by distance.
    /// </remarks>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var graphics = CollectGraphics();
        for (var index = 0; index < graphics.Count; index++)
        {
            var graphic = graphics[index];
            if (!graphic.isActiveAndEnabled || !graphic.raycastTarget || !CanvasGroup.AllowsRaycasts(graphic.sceneObject))
            {
                continue;
            }
            var canvas = graphic.canvas;
            if (canvas is null)
            {
                continue;
            }
            var root = canvas.rootCanvas;
            root.SyncOverlay();
            var camera = root.eventCamera;
            if (root.renderMode == RenderMode.WorldSpace && camera is null)
            {
                continue;
            }
            var rect = graphic.rectTransform;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rect, screenPosition, camera)
                || !RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPosition, camera, out var world))
            {
                continue;
            }
            results.Add(new RaycastResult
            {
                sceneObject = graphic.sceneObject,
                canvas = root,
                eventCamera = camera,
                distance = camera is null ? 0f : Vector3.Distance(camera.transform.position, world),
                depth = index,
                sortingOrder = root.sortingOrder,
                screenPosition = screenPosition,
                worldPosition = world,
            });
        }
        results.Sort(ByScreenOrder);
    }

    private RaycastResult RaycastFirst(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _hits);
        return _hits.Count > 0 ? _hits[0] : new RaycastResult { screenPosition = screenPosition };
    }

    private void Press(PointerEventData data)
    {
        data.isPressed = true;
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var hit = data.pointerCurrentRaycast.sceneObject;
        // The press belongs to the nearest object that wants any part of it; an element with only an up
        // handler still gets its up, which it could never get otherwise.
        var pressed = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit)
            ?? ExecuteEvents.GetEventHandler<IPointerUpHandler>(hit);

        var now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < MultiClickSeconds)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = hit;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null)
        {
            return;
        }
        if (!data.dragging)
        {
            var moved = data.position - data.pressPosition;
            if (moved.sqrMagnitude < (float)pixelDragThreshold * pixelDragThreshold)
            {
                return;
            }
            data.dragging = true;
            // Dragging something else (a scroll area around a button) means the press is no longer a click.
            if (!ReferenceEquals(data.pointerDrag, data.pointerPress))
            {
                data.eligibleForClick = false;
            }
        }
        if (data.delta.sqrMagnitude > 0f)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    private static void Release(PointerEventData data)
    {
        data.isPressed = false;
        var pressed = data.pointerPress;
        ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.pointerCurrentRaycast.sceneObject);
        if (pressed is not null && data.eligibleForClick && ReferenceEquals(pressed, clickHandler))
        {
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerClickHandler);
        }
        data.eligibleForClick = false;
        data.lastPress = pressed;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
    }

    private static int CompareHits(RaycastResult a, RaycastResult b)
    {
        var aOverlay = a.eventCamera is null;
        var bOverlay = b.eventCamera is null;
        if (aOverlay != bOverlay)
        {
            return aOverlay ? -1 : 1;
        }
        if (!aOverlay)
        {
            var byDistance = a.distance.CompareTo(b.distance);
            if (byDistance != 0 && !ReferenceEquals(a.canvas, b.canvas))
            {
                return byDistance;
            }
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return b.sortingOrder.CompareTo(a.sortingOrder);
        }
        return b.depth.CompareTo(a.depth);
    }

    // Elements are drawn depth-first in sibling order, the order of the scene walk, so within a canvas a later
    // element lies on top: its index in the walk is its drawing depth.
    private List<Graphic> CollectGraphics()
    {
        SceneRegistry.CollectObjects(_graphics, includeInactive: false);
        return _graphics;
    }
}
