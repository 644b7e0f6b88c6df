using Kelvo.Engine;

namespace Kelvo.Common.Data;

/// <summary>Holder of a one-argument event; attach, detach and raise listeners with chained calls.</summary>
/// <remarks>
/// Make holders with <see cref="New{U}"/>: the plain constructor leaves <see cref="OnRaised"/> empty for stored
/// scene data to fill, and every operation on such a holder fails with a null-reference error.
/// Main thread only.
/// </remarks>
[Serializable]
public class VornaEventClassT<T>
{
    /// <summary>The event: listeners set in the scene and listeners added at run time.</summary>
    public EngineEvent<T>? OnRaised;

    /// <summary>A holder of argument type U with a new, empty event.</summary>
    public static VornaEventClassT<U> New<U>() => new() { OnRaised = new EngineEvent<U>() };

    /// <summary>Appends a run-time listener.</summary>
    public VornaEventClassT<T> AddListener(Action<T> callback)
    {
        OnRaised!.AddListener(callback);
        return this;
    }

    /// <summary>Removes every run-time subscription of the callback; an unknown callback does nothing.</summary>
    public VornaEventClassT<T> RemoveListener(Action<T> callback)
    {
        OnRaised!.RemoveListener(callback);
        return this;
    }

    /// <summary>Removes every run-time listener; the scene-configured ones stay.</summary>
    public VornaEventClassT<T> RemoveAllListeners()
    {
        OnRaised!.RemoveAllListeners();
        return this;
    }

    /// <summary>Calls every listener with the argument, scene-configured ones first, on the calling thread.</summary>
    /// <remarks>An exception thrown by a listener leaves this call.</remarks>
    public void Invoke(T args) => OnRaised!.Invoke(args);
}
