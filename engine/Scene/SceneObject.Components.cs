namespace Kelvo.Engine;

public sealed partial class SceneObject
{
    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    /// <remarks>On an active object the new behaviour gets <c>Awake</c> and <c>OnEnable</c> before this returns;
    /// its <c>Start</c> comes at the next frame's start pass.</remarks>
    /// <exception cref="InvalidOperationException">The object is destroyed, or <typeparamref name="T"/> is <see cref="Transform"/>.</exception>
    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type (see <see cref="AddComponent{T}"/>).</summary>
    /// <exception cref="ArgumentException">The type is not a concrete component type with a parameterless constructor.</exception>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        component.RefreshLifecycle();
        return component;
    }

    /// <summary>Creates and attaches a component without running any callback (clones wake up only when complete).</summary>
    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add " + type.Name + " to the destroyed object '" + name + "'.");
        }

        if (type == typeof(Transform))
        {
            throw new InvalidOperationException("'" + name + "' already has its " + nameof(Transform) + "; an object has exactly one.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException(type.Name + " is not a concrete component type.", nameof(type));
        }

        Component component;
        try
        {
            component = Component.Construct(this, () => (Component)Activator.CreateInstance(type, nonPublic: true)!);
        }
        catch (MissingMethodException ex)
        {
            throw new ArgumentException(type.Name + " has no parameterless constructor.", nameof(type), ex);
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }

        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            SceneRegistry.Register(behaviour);
        }

        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal Component[] ComponentsSnapshot() => _components.ToArray();

    internal int ComponentCount => _components.Count;

    internal Component ComponentAt(int index) => _components[index];

    /// <summary>Adds the live components of type <typeparamref name="T"/>, in order, to <paramref name="into"/>.</summary>
    internal void CollectComponents<T>(List<T> into)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or interface) on this object.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of the given type on this object.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);
    }

    /// <summary>Looks for a component of type <typeparamref name="T"/> on this object.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in the order added.</summary>
    public T[] GetComponents<T>()
        where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below, self first, depth first.</summary>
    /// <param name="includeInactive">Also look on objects that are not active in the hierarchy.</param>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => InChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below, self first, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => InChildren<T>(includeInactive).ToArray();

    /// <summary>The nearest component of type <typeparamref name="T"/> on this object or above.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => InParents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of type <typeparamref name="T"/> on this object and above, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => InParents<T>(includeInactive).ToArray();

    private IEnumerable<T> InChildren<T>(bool includeInactive)
        where T : class
    {
        // A look-up that starts on an inactive object finds nothing unless inactive ones are wanted.
        foreach (var so in SceneRegistry.Walk(this, includeInactive))
        {
            foreach (var component in so._components.ToArray())
            {
                if (component is T match && !component.IsDestroyed)
                {
                    yield return match;
                }
            }
        }
    }

    private IEnumerable<T> InParents<T>(bool includeInactive)
        where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (!includeInactive && !so.activeInHierarchy)
            {
                continue;
            }

            foreach (var component in so._components.ToArray())
            {
                if (component is T match && !component.IsDestroyed)
                {
                    yield return match;
                }
            }
        }
    }
}
