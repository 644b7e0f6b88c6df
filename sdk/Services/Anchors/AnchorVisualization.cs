using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A component the anchor template may carry: save and disable requests for controls in the scene.</summary>
/// <remarks>Main thread only. No code of the service raises them.</remarks>
public class AnchorVisualization : Behaviour
{
    /// <summary>Callbacks for disabling the anchor, set up in the scene; may be missing.</summary>
    public VornaEventClass? OnDisableRequest;

    /// <summary>Raised with this component as sender and empty arguments when a save is requested.</summary>
    public event EventHandler? OnSaveRequest;

    /// <summary>Raises <see cref="OnSaveRequest"/>.</summary>
    public void RequestSave() => OnSaveRequest?.Invoke(this, EventArgs.Empty);

    /// <summary>Raises <see cref="OnDisableRequest"/> when it is set.</summary>
    public void RequestDisable()
    {
        if (OnDisableRequest?.OnRaised is not null)
        {
            OnDisableRequest.Invoke();
        }
    }

    /// <summary>Adds a save callback.</summary>
    /// <returns>This component.</returns>
    public AnchorVisualization CallOnSaveRequest(EventHandler handler)
    {
        OnSaveRequest += handler;
        return this;
    }
}
