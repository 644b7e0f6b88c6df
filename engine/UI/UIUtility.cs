namespace Kelvo.Engine;

/// <summary>Small helpers shared by the UI components.</summary>
internal static class UIUtility
{
    /// <summary>The component's rectangle; UI components need one, so it is added when missing.</summary>
    public static RectTransform EnsureRectTransform(Component component)
    {
        var rect = component.sceneObject.GetComponent<RectTransform>();
        if (rect is null || rect.IsDestroyed)
        {
            rect = component.sceneObject.AddComponent<RectTransform>();
        }
        return rect;
    }

    /// <summary>The nearest enabled canvas at or above the component's object, or null.</summary>
    public static Canvas? FindCanvas(Component component)
    {
        for (Transform? t = component.transform; t is not null; t = t.parent)
        {
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas is not null && !canvas.IsDestroyed && canvas.enabled)
            {
                return canvas;
            }
        }
        return null;
    }
}
