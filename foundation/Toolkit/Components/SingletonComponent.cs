using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Common.Components;

/// <summary>
/// Base of scene managers of which the scene holds exactly one: T is the derived class, and each T has its
/// own process-wide <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The object registers when it wakes; a second live object of the same type fails its wake-up with an
/// invalid-operation error and is not registered. Instances are made by the scene, never in code.
/// Main thread only.
/// </remarks>
public class SingletonComponent<T> : Behaviour
    where T : SingletonComponent<T>
{
    public enum PersistenceType
    {
        Application = 0,
        Scene = 1,
    }

    /// <summary>The registered live object, or null.</summary>
    public static T? Instance { get; private set; }

    /// <summary>True while <see cref="Instance"/> holds an object that is not destroyed.</summary>
    public static bool Exists => EngineObject.IsAlive(Instance);

    /// <summary>A scene setting kept with the object; nothing acts on it.</summary>
    public PersistenceType Persistence = PersistenceType.Application;

    /// <remarks>Runs once when the object is first active: registers it, then calls <see cref="OnAwake"/>.</remarks>
    /// <exception cref="InvalidOperationException">Another live object of T is registered.</exception>
    protected override void Awake()
    {
        this.LogWakingUp();
        ValidateSingletonInstance();
        Instance = (T)this;
        OnAwake();
    }

    /// <remarks>Runs when the object is destroyed; only the registered object clears the registration.</remarks>
    protected override void OnDestroy()
    {
        // A rejected duplicate being destroyed must not unregister the live manager.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>The derived class's wake-up hook; runs once the object is registered.</summary>
    protected virtual void OnAwake()
    {
    }

    private void ValidateSingletonInstance()
    {
        var current = Instance;
        if (current is null || current.IsDestroyed || ReferenceEquals(current, this))
        {
            return;
        }
        throw new InvalidOperationException(typeof(T).Name + ": singleton instance already exist [" + name + "]");
    }
}
