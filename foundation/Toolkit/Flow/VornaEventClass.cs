using Kelvo.Engine;

namespace Kelvo.Common.Data;

/// <summary>Holder of a parameterless event; attach, detach and raise listeners with chained calls.</summary>
/// <remarks>
/// Make holders with <see cref="New"/>: the plain constructor leaves <see cref="OnRaised"/> empty for stored
/// scene data to fill, and every operation on such a holder fails with a null-reference error.
/// Main thread only.
/// </remarks>
[Serializable]
public class VornaEventClass
{
    /// <summary>The event: listeners set in the scene and listeners added at run time.</summary>
    public EngineEvent? OnRaised;

    /// <summary>A holder with a new, empty event.</summary>
    public static VornaEventClass New() => new() { OnRaised = new EngineEvent() };

    /// <summary>Appends a run-time listener.</summary>
    public VornaEventClass AddListener(Action callback)
    {
        OnRaised!.AddListener(callback);
        return this;
    }

    /// <summary>Removes every run-time subscription of the callback; an unknown callback does nothing.</summary>
    public VornaEventClass RemoveListener(Action callback)
    {
        OnRaised!.RemoveListener(callback);
        return this;
    }

    /// <summary>Removes every run-time listener; the scene-configured ones stay.</summary>
    public VornaEventClass RemoveAllListeners()
    {
        OnRaised!.RemoveAllListeners();
        return this;
    }

    /// <summary>Calls every listener, scene-configured ones first, on the calling thread.</summary>
    /// <remarks>An exception thrown by a listener leaves this call.</remarks>
    public void Invoke() => OnRaised!.Invoke();
}
