using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class TransformExtensions
{
    /// <summary>
    /// Lazily enumerates <paramref name="joint"/> and everything under it, depth first, each parent before its children.
    /// </summary>
    /// <remarks>
    /// The one depth-first walk of the code base (<c>TransformSearchExtensions.DFS</c> is this walk too). Each child is
    /// read when the walk reaches it, the child count again before every child, so children added or removed during
    /// the walk are seen or missed accordingly. An explicit stack keeps deep hierarchies as cheap per element as flat ones.
    /// </remarks>
    public static IEnumerable<Transform> DFS(this Transform joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        return Walk(joint);

        static IEnumerable<Transform> Walk(Transform root)
        {
            yield return root;
            var stack = new Stack<(Transform Node, int Next)>();
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next >= node.childCount)
                {
                    continue;
                }

                stack.Push((node, next + 1));
                var child = node.GetChild(next);
                yield return child;
                stack.Push((child, 0));
            }
        }
    }

    /// <summary>The first object called <paramref name="name"/> below <paramref name="parent"/>: at each level the direct children come before anything deeper.</summary>
    public static Transform? FindDeepChild(this Transform parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name)
            {
                return child;
            }
        }

        for (var i = 0; i < parent.childCount; i++)
        {
            if (FindDeepChild(parent.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The direct children in index order.</summary>
    public static Transform[] GetChildren(this Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var children = new Transform[parent.childCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = parent.GetChild(i);
        }

        return children;
    }

    /// <summary>Destroys every direct child's object, from the last index to the first (at the end of the frame).</summary>
    public static Transform DestroyChildren(this Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(parent.GetChild(i).sceneObject);
        }

        return parent;
    }

    /// <summary>Puts the object on the layer of that name and, with <paramref name="recursive"/>, everything under it too.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No layer has that name: the engine rejects its "no such layer" number.</exception>
    public static SceneObject SetLayer(this SceneObject go, string layerName, bool recursive = false)
    {
        ArgumentNullException.ThrowIfNull(go);
        var layer = LayerMask.NameToLayer(layerName);
        if (recursive)
        {
            return SetLayerRecursive(go, layer);
        }

        go.layer = layer;
        return go;
    }

    /// <summary>Sets <paramref name="layer"/> on the object and on everything under it, in <see cref="DFS"/> order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0 to 31.</exception>
    public static SceneObject SetLayerRecursive(this SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var t in DFS(go.transform))
        {
            t.sceneObject.layer = layer;
        }

        return go;
    }
}
