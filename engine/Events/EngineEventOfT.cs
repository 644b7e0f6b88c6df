namespace Kelvo.Engine;

/// <summary>An event with one argument with persistent (scene) and run-time listeners.</summary>
public sealed class EngineEvent<T> : EngineEventBase<Action<T>>
{
    /// <summary>Calls every listener in turn with the argument, on the calling thread.</summary>
    /// <remarks>An exception thrown by a listener leaves <see cref="Invoke"/>; later listeners are not called.</remarks>
    public void Invoke(T arg)
    {
        foreach (var listener in Listeners())
        {
            listener(arg);
        }
    }
}
