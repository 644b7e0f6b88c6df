using Kelvo.Engine;
using Kelvo.Touch.Components;

namespace Kelvo.Vemtro.UI;

/// <summary>A two-state button: shows <see cref="ActiveTarget"/> while active and <see cref="InactiveTarget"/> while inactive.</summary>
public sealed class ActivationButtonPanel : Behaviour
{
    public bool IsActive;
    public SceneObject? ActiveTarget;
    public SceneObject? InactiveTarget;

    /// <summary>The press handler of the panel's own object.</summary>
    public CapturePointerClick? Clicker => GetComponent<CapturePointerClick>();

    /// <summary>Stores the state and shows exactly the matching target.</summary>
    public ActivationButtonPanel SetActivationState(bool isActive)
    {
        IsActive = isActive;
        ActiveTarget?.SetActive(isActive);
        InactiveTarget?.SetActive(!isActive);
        return this;
    }

    /// <summary>Flips the state and each target's own shown state.</summary>
    public void ToggleOther()
    {
        IsActive = !IsActive;
        ActiveTarget?.SetActive(!ActiveTarget.activeSelf);
        InactiveTarget?.SetActive(!InactiveTarget.activeSelf);
    }
}
