namespace Kelvo.Engine;

/// <summary>Base of everything the engine owns: scene objects, components, meshes, materials.</summary>
/// <remarks>
/// <c>==</c> is reference equality: a destroyed object is still a non-null reference, so test
/// <see cref="IsDestroyed"/> (or <see cref="IsAlive"/>) on anything that may be stale. Main thread only.
/// </remarks>
public abstract partial class EngineObject
{
    private static int _nextInstanceId;
    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = string.Empty;

    /// <summary>The object's name (a component's is its scene object's).</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed; every stale reference answers it.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A number unique to this object within the process.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True for a non-null object that is not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame (or <paramref name="delay"/> scaled seconds later).</summary>
    /// <remarks>A scene object takes its children and components with it; the whole batch is marked
    /// destroyed before any <c>OnDestroy</c> runs. Null or already destroyed objects are ignored.</remarks>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Destruction.Schedule(obj, delay);

    /// <summary>Destroys the object now, with the same callbacks as <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Destruction.DestroyNow(obj);

    /// <summary>The first object of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    /// <param name="includeInactive">Also look on objects that are not active in the hierarchy.</param>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => SceneRegistry.FindObjects<T>(includeInactive).FirstOrDefault();

    /// <summary>Every object of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    /// <param name="includeInactive">Also look on objects that are not active in the hierarchy.</param>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => SceneRegistry.FindObjects<T>(includeInactive).ToArray();

    /// <summary>Frees what the object holds beyond its identity; runs once, as the object is destroyed (not for scene objects and components).</summary>
    internal virtual void ReleaseOnDestroy()
    {
    }

    /// <inheritdoc />
    public override string ToString() => name + " (" + GetType().Name + ")";
}
