namespace Kelvo.Vemtro.Components;

/// <summary>A state change of an <see cref="Interactable"/> and the tool that caused it.</summary>
public sealed record InteractableStateArgs(Interactable Interactable, InteractableTool? Tool, InteractableState OldInteractableState, InteractableState NewInteractableState);
