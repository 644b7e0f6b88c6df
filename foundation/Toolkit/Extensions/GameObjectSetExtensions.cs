using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Common.Extensions;

/// <summary>Chainable setters on a scene object; each returns the object.</summary>
public static class GameObjectSetExtensions
{
    /// <summary>Sets the layer the engine's layer table gives for the name (-1 for an unknown name, passed on).</summary>
    public static SceneObject SetLayer(this SceneObject entry, string layerName)
    {
        entry.layer = LayerMask.NameToLayer(layerName);
        return entry;
    }

    /// <summary>Looks the layer up once and sets it on the object and every descendant, inactive ones included.</summary>
    public static SceneObject SetLayerInHierarchy(this SceneObject entry, string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        foreach (var t in entry.transform.DFS())
        {
            t.sceneObject.layer = layer;
        }
        return entry;
    }

    /// <summary>Flips the object's own active flag.</summary>
    public static SceneObject ToggleActive(this SceneObject entry)
    {
        entry.SetActive(!entry.activeSelf);
        return entry;
    }

    public static SceneObject SetActiveState(this SceneObject entry, bool value)
    {
        entry.SetActive(value);
        return entry;
    }

    public static SceneObject SetName(this SceneObject entry, string value)
    {
        entry.name = value;
        return entry;
    }
}
