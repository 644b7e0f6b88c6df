namespace Kelvo.Engine;

/// <summary>An event without argument with persistent (scene) and run-time listeners.</summary>
public sealed class EngineEvent : EngineEventBase<Action>
{
    /// <summary>Calls every listener in turn on the calling thread.</summary>
    /// <remarks>An exception thrown by a listener leaves <see cref="Invoke"/>; later listeners are not called.</remarks>
    public void Invoke()
    {
        foreach (var listener in Listeners())
        {
            listener();
        }
    }
}
