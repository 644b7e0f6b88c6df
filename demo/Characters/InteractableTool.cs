namespace Kelvo.Vemtro.Components;

/// <summary>A tool of the headset framework (a finger or a ray) that interacts with <see cref="Interactable"/>s.</summary>
public sealed class InteractableTool
{
    /// <summary>The tool's primary input now.</summary>
    public ToolInputState ToolInputState { get; set; }
}
