namespace Kelvo.Engine;

/// <summary>Clips the drawing of every graphic below its element (itself included) to the element's rectangle.</summary>
/// <remarks>On overlay canvases; a log or list longer than its panel is cut at the panel's edge. Main thread only.</remarks>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The clipping rectangle (added with the mask when the object has none).</summary>
    public RectTransform rectTransform => UIUtility.EnsureRectTransform(this);
}
