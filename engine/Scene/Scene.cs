namespace Kelvo.Engine;

/// <summary>A set of root scene objects in sibling order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        this.name = name;
        this.handle = handle;
    }

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>A number unique to the scene within the process.</summary>
    public int handle { get; }

    /// <summary>True while the scene's objects take part in the loop.</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Number of root objects.</summary>
    public int rootCount => _roots.Count;

    /// <summary>The root at an index of the live list, destroyed ones included (for walks that must not allocate).</summary>
    internal SceneObject RootAt(int index) => _roots[index];

    /// <summary>The root objects in sibling order, destroyed ones excluded.</summary>
    public SceneObject[] GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(SceneObject so) => _roots.Add(so);

    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);

    internal void RemoveRoots(Predicate<SceneObject> leaving) => _roots.RemoveAll(leaving);

    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void MoveRoot(SceneObject so, int index)
    {
        if (_roots.Remove(so))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
        }
    }

    /// <inheritdoc />
    public override string ToString() => name;
}
