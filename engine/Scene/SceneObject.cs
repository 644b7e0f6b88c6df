namespace Kelvo.Engine;

/// <summary>An object in a scene: a name, a layer, a tag, an active flag, a <see cref="Transform"/> and components.</summary>
/// <remarks>Main thread only. A new object is a root of the active scene.</remarks>
public sealed partial class SceneObject : EngineObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new();
    private readonly Transform _transform;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = DefaultTag;

    /// <summary>Creates an active root object in the active scene and adds the given components in order.</summary>
    public SceneObject(string name = "New Object", params Type[] components)
        : this(name, SceneManager.GetActiveScene())
    {
        foreach (var type in components ?? Type.EmptyTypes)
        {
            AddComponent(type);
        }
    }

    /// <summary>Creates an object as a root of <paramref name="scene"/> (none: outside every scene, as a clone under construction).</summary>
    internal SceneObject(string name, Scene? scene)
    {
        this.name = name;
        _transform = Component.Construct(this, () => new Transform());
        _components.Add(_transform);
        RootScene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>The object's transform; every object has exactly one.</summary>
    public Transform transform => _transform;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it sits in a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = _transform; t is not null; t = t.parent)
            {
                var so = t.sceneObject;
                if (!so._activeSelf || so.IsDestroyed)
                {
                    return false;
                }

                if (t.parent is null)
                {
                    return so.RootScene is { isLoaded: true };
                }
            }

            return false;
        }
    }

    /// <summary>Layer index in 0..31; defaults to 0 ("Default").</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0..31.</exception>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer index is in the range [0...31].");
            }

            _layer = value;
        }
    }

    /// <summary>The object's tag; "Untagged" by default, null sets it back.</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>The scene the object is in; null for templates and objects under construction.</summary>
    public Scene? scene => _transform.root.sceneObject.RootScene;

    /// <summary>The scene this object belongs to while it is a root.</summary>
    internal Scene? RootScene { get; set; }

    /// <summary>True when the tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; its subtree's behaviours get <c>Awake</c>, <c>OnEnable</c> or <c>OnDisable</c> as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            _activeSelf = value;
            return;
        }

        _activeSelf = value;
        RefreshLifecycleOfSubtree();
    }

    /// <summary>Re-evaluates activity below and including this object after a change of active flag, parent or scene.</summary>
    internal void RefreshLifecycleOfSubtree()
    {
        foreach (var so in SceneRegistry.Walk(this, includeInactive: true).ToArray())
        {
            foreach (var component in so.ComponentsSnapshot())
            {
                component.RefreshLifecycle();
            }
        }
    }

    /// <summary>Makes a primitive shape with a <see cref="MeshFilter"/> and a white <see cref="MeshRenderer"/>, named after its kind.</summary>
    /// <remarks>Sizes: cube 1, sphere diameter 1, capsule and cylinder 1 wide and 2 high, plane 10 by 10 (in x and z), quad 1 by 1 (in x and y).</remarks>
    public static SceneObject CreatePrimitive(PrimitiveType type)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<MeshFilter>().mesh = Mesh.GetPrimitive(type);
        so.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Default-Material" };
        return so;
    }
}
