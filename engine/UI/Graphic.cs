namespace Kelvo.Engine;

/// <summary>A visible UI element: a coloured rectangle of a canvas that pointers can hit.</summary>
/// <remarks>
/// Data only; the window draws it. Its drawn opacity is <see cref="color"/>'s alpha times
/// <see cref="CanvasGroup.GetGroupAlpha"/>. Main thread only.
/// </remarks>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour of the element; defaults to white.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointers can hit the element; defaults to true.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The element's rectangle (added with the element when the object has none).</summary>
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>The nearest enabled canvas at or above the element, or null when it is outside every canvas.</summary>
    public Canvas? canvas => UIUtility.FindCanvas(this);

    /// <summary>The opacity the element is drawn with: its colour's alpha times every canvas group above it.</summary>
    public float GetInheritedAlpha() => color.a * CanvasGroup.GetGroupAlpha(sceneObject);

    /// <remarks>Runs once when the object is first active; the rectangle is added here if missing.</remarks>
    protected internal override void Awake() => _ = rectTransform;
}
