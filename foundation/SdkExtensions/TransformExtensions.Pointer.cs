using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class TransformExtensions
{
    /// <summary>The pointer's position in the rectangle, origin at its top-left corner, y growing downwards.</summary>
    public static Vector2 GetMousePositionRelativeToTopLeft(this RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, Input.mousePosition, null, out var local);
        var size = rectTransform.rect.size;
        var fromBottomLeft = local + size * 0.5f;
        return new Vector2(fromBottomLeft.x, size.y - fromBottomLeft.y);
    }

    /// <summary>Whether the pointer's screen position lies in the rectangle.</summary>
    public static bool IsMouseOver(this RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, Input.mousePosition, null);
    }
}
