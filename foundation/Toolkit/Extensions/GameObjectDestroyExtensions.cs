using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>Destruction requests for components; they take effect at the end of the frame.</summary>
public static class GameObjectDestroyExtensions
{
    /// <summary>Destroys the object's first live component of type T, if any.</summary>
    public static SceneObject DestroyComponent<T>(this SceneObject entity)
        where T : Component
    {
        var component = entity.GetComponent<T>();
        if (EngineObject.IsAlive(component))
        {
            EngineObject.Destroy(component);
        }
        return entity;
    }

    /// <summary>Destroys every component of type T on the object itself (not on its children).</summary>
    public static SceneObject DestroyComponents<T>(this SceneObject entity)
        where T : Component
    {
        foreach (var component in entity.GetComponents<T>())
        {
            EngineObject.Destroy(component);
        }
        return entity;
    }
}
