using Kelvo.Common.Extensions;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>Follows an interactable's state and the input of the tool that interacts with it, logging the changes.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SelectionButton : Behaviour
{
    private InteractableTool? _tool;

    public Interactable? Source;
    public ToolInputState ToolState;
    public InteractableState InteractableState;

    /// <summary>Stores the new state and keeps the tool while the state is not the default one.</summary>
    public void HandleInteraction(InteractableStateArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        InteractableState = args.NewInteractableState;
        _tool = args.NewInteractableState != InteractableState.Default ? args.Tool : null;
        this.LogMessage("{0}", args.NewInteractableState);
    }

    /// <remarks>Runs when the component wakes: listens to the interactable.</remarks>
    protected override void Awake()
    {
        if (Source is not null)
        {
            Source.InteractableStateChanged += HandleInteraction;
        }
    }

    /// <remarks>Runs when the component is destroyed.</remarks>
    protected override void OnDestroy()
    {
        if (Source is not null)
        {
            Source.InteractableStateChanged -= HandleInteraction;
        }
    }

    /// <remarks>Runs every frame while a tool is held: reads its input.</remarks>
    protected override void Update()
    {
        if (_tool is null)
        {
            return;
        }
        ToolState = _tool.ToolInputState;
        if (ToolState == ToolInputState.PrimaryInputUp)
        {
            this.LogMessage("TOOL-STATE-UP");
        }
    }
}
