namespace Kelvo.Vemtro.Components;

/// <summary>How close a tool is to an <see cref="Interactable"/>.</summary>
public enum InteractableState
{
    Default = 0,
    ProximityState = 1,
    ContactState = 2,
    ActionState = 3,
}
