using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The headset framework's interactable: something tools come near, touch and act on.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Interactable : Behaviour
{
    /// <summary>The current state.</summary>
    public InteractableState State { get; private set; }

    /// <summary>Raised on every change of <see cref="State"/>.</summary>
    public event Action<InteractableStateArgs>? InteractableStateChanged;

    /// <summary>Moves to a new state because of <paramref name="tool"/>; nothing when the state is the same.</summary>
    public void SetState(InteractableState state, InteractableTool? tool)
    {
        if (state == State)
        {
            return;
        }
        var old = State;
        State = state;
        InteractableStateChanged?.Invoke(new InteractableStateArgs(this, tool, old, state));
    }
}
