using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Full paths, get-or-add and removal of components, and the box around everything drawn under an object.</summary>
/// <remarks>Main thread only.</remarks>
public static class ComponentExtensions
{
    // The box around an object starts as a tiny cube at its position, so an object without renderers still has a place.
    private const float SeedSize = 0.0001f;

    /// <summary>"/" and the names from the root down to the object, for example /Root/Arm/Hand.</summary>
    public static string GetFullPath(this Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var names = new List<string>();
        for (var node = t; node is not null; node = node.parent)
        {
            names.Add(node.name);
        }

        names.Reverse();
        return "/" + string.Join("/", names);
    }

    /// <summary>See <see cref="GetFullPath(Transform)"/>.</summary>
    public static string GetFullPath(this SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.transform.GetFullPath();
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T EnsureComponent<T>(this SceneObject go) where T : Component
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/> on the component's object, added when it has none.</summary>
    public static T EnsureComponent<T>(this Component c) where T : Component
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.EnsureComponent<T>();
    }

    /// <summary>Destroys (at the end of the frame) every component of type <typeparamref name="T"/> on the component's object.</summary>
    public static Component DestroyComponents<T>(this Component c) where T : Component
    {
        ArgumentNullException.ThrowIfNull(c);
        foreach (var component in c.sceneObject.GetComponents<T>())
        {
            EngineObject.Destroy(component);
        }

        return c;
    }

    /// <summary>The smallest world box holding a 0.0001 cube at the object's position and every active renderer on or under it.</summary>
    public static Bounds GetEngolfingBounds(this Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.GetEngolfingBounds();
    }

    /// <summary>See <see cref="GetEngolfingBounds(Component)"/>.</summary>
    public static Bounds GetEngolfingBounds(this SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var bounds = new Bounds(go.transform.position, new Vector3(SeedSize, SeedSize, SeedSize));
        foreach (var renderer in go.GetComponentsInChildren<Renderer>())
        {
            bounds.Encapsulate(renderer.bounds);
        }

        return bounds;
    }
}
