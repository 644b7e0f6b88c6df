using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The highlight visual of a stand: off, selected or highlighted, shown by tinting its renderers.</summary>
public sealed class SelectionCylinder : Behaviour
{
    public enum SelectionState
    {
        Off = 0,
        Selected = 1,
        Highlighted = 2,
    }

    private SelectionState _state;

    public SelectionState CurrentSelectionState
    {
        get => _state;
        set
        {
            _state = value;
            foreach (var renderer in sceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.enabled = value != SelectionState.Off;
            }
        }
    }
}
