namespace Kelvo.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneObject"/>.</summary>
/// <remarks>
/// Components are made by <see cref="SceneObject.AddComponent{T}"/>, never with <c>new</c>: the
/// owner is known while the constructor runs, so <see cref="sceneObject"/> and
/// <see cref="transform"/> work in constructors and field initialisers.
/// </remarks>
public abstract class Component : EngineObject
{
    [ThreadStatic]
    private static SceneObject? _constructingOwner;

    private readonly SceneObject? _owner;

    /// <summary>Attaches the new component to the object that is adding it.</summary>
    /// <remarks>A derived class's field initialisers run before this constructor; <see cref="sceneObject"/>
    /// still answers there because the owner is read from the pending construction.</remarks>
    protected Component()
    {
        _owner = _constructingOwner;
        _constructingOwner = null;
    }

    /// <summary>The scene object this component belongs to.</summary>
    /// <exception cref="InvalidOperationException">The component was made with <c>new</c> instead of <c>AddComponent</c>.</exception>
    public SceneObject sceneObject => _owner ?? _constructingOwner ?? throw new InvalidOperationException(GetType().Name + " was not created by " + nameof(SceneObject.AddComponent) + " and has no scene object.");

    /// <summary>The transform of this component's scene object.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => _owner?.name ?? base.name;
        set
        {
            if (_owner is null)
            {
                base.name = value;
            }
            else
            {
                _owner.name = value;
            }
        }
    }

    /// <summary>The scene object's tag.</summary>
    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    /// <summary>True when the scene object's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => sceneObject.CompareTag(tag);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    /// <summary>The first component of the type on the same object.</summary>
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);

    /// <summary>Looks for a component of type <typeparamref name="T"/> on the same object.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class => sceneObject.TryGetComponent(out component);

    /// <summary>Every component of type <typeparamref name="T"/> on the same object.</summary>
    public T[] GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    /// <summary>See <see cref="SceneObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>See <see cref="SceneObject.GetComponentsInChildren{T}"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>See <see cref="SceneObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>See <see cref="SceneObject.GetComponentsInParent{T}"/>.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    internal static T Construct<T>(SceneObject owner, Func<T> create)
    {
        var previous = _constructingOwner;
        _constructingOwner = owner;
        try
        {
            return create();
        }
        finally
        {
            _constructingOwner = previous;
        }
    }

    /// <summary>Called once the component is attached; lifecycle-aware components override it.</summary>
    internal virtual void RefreshLifecycle()
    {
    }

    /// <summary>Called on a clone after its fields were copied and before it wakes.</summary>
    internal virtual void OnCloned()
    {
    }

    /// <summary>Called when the component is destroyed, after the whole batch is marked.</summary>
    internal virtual void RunDestroyCallbacks()
    {
    }
}
