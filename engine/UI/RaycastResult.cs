namespace Kelvo.Engine;

/// <summary>A UI element found under a screen point.</summary>
public struct RaycastResult
{
    /// <summary>The element's object; null when nothing was hit.</summary>
    public SceneObject? sceneObject;

    /// <summary>The canvas the element is drawn on.</summary>
    public Canvas? canvas;

    /// <summary>The camera that shows the element: null for a screen-overlay canvas.</summary>
    public Camera? eventCamera;

    /// <summary>Distance from the viewer to the hit point in world units (0 for an overlay).</summary>
    public float distance;

    /// <summary>Drawing position of the element in its canvas: higher is drawn later, on top.</summary>
    public int depth;

    /// <summary>The canvas's sorting order.</summary>
    public int sortingOrder;

    /// <summary>The screen point tested.</summary>
    public Vector2 screenPosition;

    /// <summary>Where the point falls on the element's plane, in world space.</summary>
    public Vector3 worldPosition;

    /// <summary>True when something was hit.</summary>
    public readonly bool isValid => sceneObject is not null;
}
