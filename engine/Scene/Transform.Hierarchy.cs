namespace Kelvo.Engine;

public sealed partial class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    /// <summary>The parent transform, or null for a root; setting it keeps the world pose.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => _children.Count;

    /// <summary>The child at a sibling index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No child at that index.</exception>
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene), as the last sibling.
    /// </summary>
    /// <param name="parent">The new parent, or null.</param>
    /// <param name="worldPositionStays">Keep the world position, rotation and (approximately) scale; otherwise keep the local values.</param>
    /// <remarks>Behaviours below get <c>Awake</c>/<c>OnEnable</c>/<c>OnDisable</c> if the move changes their activity.</remarks>
    /// <exception cref="InvalidOperationException">The parent is destroyed, or is this transform or one of its descendants.</exception>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot re-parent the destroyed object '" + name + "'.");
        }

        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException("Cannot make '" + name + "' a child of a destroyed object.");
            }

            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException("Cannot make '" + name + "' a child of itself or of its own descendant '" + parent.name + "'.");
            }
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        var oldScene = sceneObject.scene;

        Unlink();
        _parent = parent;
        if (parent is null)
        {
            LinkAsRoot(oldScene ?? SceneManager.GetActiveScene());
        }
        else
        {
            parent._children.Add(this);
        }

        MarkWorldStale();
        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            localScale = parent is null ? worldScale : Divide(worldScale, parent.lossyScale);
        }

        hasChanged = true;
        sceneObject.RefreshLifecycleOfSubtree();
    }

    /// <summary>The descendant at a path of child names relative to this transform ("b/c"), inactive ones included.</summary>
    public Transform? Find(string nameOrPath) => Find(nameOrPath, activeOnly: false);

    internal Transform? Find(string nameOrPath, bool activeOnly)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        var segments = nameOrPath.Split('/');
        return FindPath(this, segments, 0, activeOnly);
    }

    private static Transform? FindPath(Transform from, string[] segments, int index, bool activeOnly)
    {
        if (index == segments.Length)
        {
            return from;
        }

        foreach (var child in from._children)
        {
            if (child.name != segments[index] || (activeOnly && !child.sceneObject.activeSelf))
            {
                continue;
            }

            // Siblings may share a name; the first one that completes the path wins.
            var found = FindPath(child, segments, index + 1, activeOnly);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => _parent is not null
        ? _parent._children.IndexOf(this)
        : sceneObject.RootScene?.RootIndexOf(sceneObject) ?? 0;

    /// <summary>Moves this transform to a sibling position, clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            sceneObject.RootScene?.MoveRoot(sceneObject, index);
        }
    }

    /// <summary>Makes this the first sibling.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Makes this the last sibling.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>True when this transform is <paramref name="parent"/> or lies below it.</summary>
    public bool IsChildOf(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Makes every child a root, keeping its world pose.</summary>
    public void DetachChildren()
    {
        foreach (var child in _children.ToArray())
        {
            child.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>Moves a root into another scene (null: outside every scene, as templates are kept).</summary>
    internal void MoveRootToScene(Scene? scene)
    {
        if (_parent is not null)
        {
            SetParent(null);
        }

        Unlink();
        LinkAsRoot(scene);
        sceneObject.RefreshLifecycleOfSubtree();
    }

    /// <summary>Links under a parent (or as a root of the active scene) without any callback: clones are placed before they wake.</summary>
    internal void AttachWithoutCallbacks(Transform? parent)
    {
        Unlink();
        if (parent is null)
        {
            LinkAsRoot(SceneManager.GetActiveScene());
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
        }

        MarkWorldStale();
    }

    /// <summary>Takes a destroyed subtree out of its parent or scene without any callback.</summary>
    internal void DetachForDestroy()
    {
        Unlink();
        _parent = null;
        MarkWorldStale();
    }

    /// <summary>Takes destroyed subtrees out of their parents or scenes without any callback, in one pass over each.</summary>
    /// <remarks>
    /// Taking them out one by one searches the sibling list once per subtree: a thousand-fold batch under one parent
    /// or scene (a peer's objects cleared at once) would cost the square of its size.
    /// </remarks>
    internal static void DetachForDestroy(IReadOnlyList<Transform> tops)
    {
        if (tops.Count <= 1)
        {
            foreach (var top in tops)
            {
                top.DetachForDestroy();
            }

            return;
        }

        var leaving = new HashSet<Transform>(tops, ReferenceEqualityComparer.Instance);
        var parents = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        var scenes = new HashSet<Scene>(ReferenceEqualityComparer.Instance);
        foreach (var top in tops)
        {
            if (top._parent is { } parent)
            {
                parents.Add(parent);
            }
            else if (top.sceneObject.RootScene is { } scene)
            {
                scenes.Add(scene);
            }
        }

        foreach (var parent in parents)
        {
            parent._children.RemoveAll(leaving.Contains);
        }

        foreach (var scene in scenes)
        {
            scene.RemoveRoots(root => leaving.Contains(root.transform));
        }

        foreach (var top in tops)
        {
            top._parent = null;
            top.sceneObject.RootScene = null;
            top.MarkWorldStale();
        }
    }

    private void Unlink()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            return;
        }

        sceneObject.RootScene?.RemoveRoot(sceneObject);
        sceneObject.RootScene = null;
    }

    private void LinkAsRoot(Scene? scene)
    {
        _parent = null;
        MarkWorldStale();
        sceneObject.RootScene = scene;
        scene?.AddRoot(sceneObject);
    }

    private static Vector3 Divide(Vector3 value, Vector3 by) => new(
        by.x != 0f ? value.x / by.x : value.x,
        by.y != 0f ? value.y / by.y : value.y,
        by.z != 0f ? value.z / by.z : value.z);
}
