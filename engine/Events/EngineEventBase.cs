namespace Kelvo.Engine;

/// <summary>
/// Shared bookkeeping of <see cref="EngineEvent"/> and <see cref="EngineEvent{T}"/>: two ordered lists of
/// listeners, the persistent ones (set up with the scene) and the run-time ones (added by code).
/// </summary>
/// <remarks>
/// Main thread only, like every scene object. <see cref="Invoke"/> walks a snapshot taken when the lists
/// last changed, so a listener that adds or removes listeners affects the next raise, not the current one.
/// </remarks>
public abstract class EngineEventBase<TCallback> : ISceneCloneable where TCallback : Delegate
{
    private List<TCallback> _persistent = new();
    private List<TCallback> _runtime = new();
    private TCallback[]? _snapshot;

    /// <summary>Number of persistent (scene-configured) listeners.</summary>
    public int GetPersistentEventCount() => _persistent.Count;

    /// <summary>Number of run-time listeners.</summary>
    public int GetRuntimeEventCount() => _runtime.Count;

    /// <summary>Adds a persistent listener, as the scene's stored data would.</summary>
    /// <exception cref="ArgumentNullException">The callback is null.</exception>
    public void AddPersistentListener(TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _persistent.Add(callback);
        _snapshot = null;
    }

    /// <summary>Removes every persistent subscription of the callback; an unknown callback does nothing.</summary>
    public void RemovePersistentListener(TCallback callback)
    {
        if (_persistent.RemoveAll(c => c.Equals(callback)) > 0)
        {
            _snapshot = null;
        }
    }

    /// <summary>Appends a run-time listener; adding the same callback twice calls it twice.</summary>
    /// <exception cref="ArgumentNullException">The callback is null.</exception>
    public void AddListener(TCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _runtime.Add(callback);
        _snapshot = null;
    }

    /// <summary>Removes every run-time subscription of the callback; an unknown callback does nothing.</summary>
    public void RemoveListener(TCallback callback)
    {
        if (_runtime.RemoveAll(c => c.Equals(callback)) > 0)
        {
            _snapshot = null;
        }
    }

    /// <summary>Removes every run-time listener; the persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        _runtime.Clear();
        _snapshot = null;
    }

    /// <summary>A copy for a cloned scene object: the scene-set listeners come along, run-time ones stay here.</summary>
    /// <remarks>Sharing one event between an original and its clone would make listeners added to either fire on both.</remarks>
    object ISceneCloneable.CloneForInstantiate()
    {
        var copy = (EngineEventBase<TCallback>)MemberwiseClone();
        copy._persistent = new List<TCallback>(_persistent);
        copy._runtime = new List<TCallback>();
        copy._snapshot = null;
        return copy;
    }

    /// <summary>The listeners to call, persistent first, then run-time, each in the order added.</summary>
    protected TCallback[] Listeners()
    {
        if (_snapshot is null)
        {
            var all = new TCallback[_persistent.Count + _runtime.Count];
            _persistent.CopyTo(all, 0);
            _runtime.CopyTo(all, _persistent.Count);
            _snapshot = all;
        }
        return _snapshot;
    }
}
