using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Common.Extensions;

/// <summary>Tag searches over an object's hierarchy (the object first, then its descendants depth first, inactive included).</summary>
public static class GameObjectFindExtensions
{
    /// <summary>The first object of the hierarchy with the tag, or null after a warning.</summary>
    public static SceneObject? FindFirstTaggedChild(this SceneObject source, string tag)
    {
        foreach (var t in source.transform.DFS())
        {
            if (string.Equals(t.sceneObject.tag, tag, StringComparison.Ordinal))
            {
                return t.sceneObject;
            }
        }
        source.transform.LogWarning("no child is tagged '{0}' in the hierarchy", tag);
        return null;
    }

    /// <summary>Every object of the hierarchy with the tag, in hierarchy order.</summary>
    public static List<SceneObject> FindTaggedChildren(this SceneObject source, string tag) =>
        source.transform.DFS()
            .Where(t => string.Equals(t.sceneObject.tag, tag, StringComparison.Ordinal))
            .Select(t => t.sceneObject)
            .ToList();
}
