namespace Kelvo.Engine;

/// <summary>Base of the UI controls: a control can be switched off for input as a whole.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the control accepts input; defaults to true.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the control, if any.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>The control's rectangle (added when the object has none).</summary>
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);

    /// <summary>True when the control is active, enabled, interactable and no canvas group above it forbids input.</summary>
    public bool IsInteractable() =>
        interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(sceneObject);

    /// <remarks>Runs once when the object is first active; the rectangle is added here if missing.</remarks>
    protected internal override void Awake() => _ = rectTransform;
}
