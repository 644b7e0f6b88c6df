namespace Kelvo.Engine;

/// <summary>
/// The record of one pointer (a mouse button, a touch, a hand pinch) as the <see cref="EventSystem"/>
/// passes it to UI handlers.
/// </summary>
/// <remarks>
/// There is one record per pointer, kept for the pointer's whole life, so the down and the up of one
/// press carry the very same object: handlers compare records by reference to tell pointers apart.
/// Main thread only.
/// </remarks>
public sealed class PointerEventData
{
    /// <summary>Creates the record of a pointer.</summary>
    public PointerEventData(int pointerId, InputButton button = InputButton.Left)
    {
        this.pointerId = pointerId;
        this.button = button;
    }

    /// <summary>Identifies the pointer: -1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int pointerId { get; }

    /// <summary>The mouse button behind the pointer (left for pointers that are not mouse buttons).</summary>
    public InputButton button { get; }

    /// <summary>Current screen position in pixels, origin bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Screen position where the current press started.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The object that received the current press (its down, click or up handler), or null.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The element actually under the pointer when it went down, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that receives drag events of the current press, or null.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>What the pointer was over when the current press started.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The camera of the element pressed: null for a screen-overlay canvas.</summary>
    public Camera? pressEventCamera => pointerPressRaycast.eventCamera;

    /// <summary>The camera of the element under the pointer now: null for a screen-overlay canvas.</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;

    /// <summary>Whether releasing now would count as a click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Presses in quick succession on the same object (2 for a double click).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last click, in seconds.</summary>
    public float clickTime { get; set; }

    /// <summary>Whether the pointer has moved far enough while pressed to count as dragging.</summary>
    public bool dragging { get; set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>Set by a handler that has consumed the event.</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as consumed.</summary>
    public void Use() => used = true;

    /// <summary>The object the previous press went to, for counting double clicks.</summary>
    internal SceneObject? lastPress { get; set; }

    internal void Reset() => used = false;
}
