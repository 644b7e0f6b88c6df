using System.Collections;

namespace Kelvo.Engine;

/// <summary>A wait whose condition the loop checks once a frame, in the routine phase.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => keepWaiting;

    /// <summary>Does nothing; present for <see cref="IEnumerator"/>.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Called when a routine yields this instruction (time-based waits start their count here).</summary>
    internal virtual void OnYielded()
    {
    }
}
