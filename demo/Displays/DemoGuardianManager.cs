using Kelvo.Common.Components;
using Kelvo.Engine;
using Kelvo.Vemtro.UI;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Managers;

/// <summary>The guardian toggle: a click shows or hides every guardian on this headset.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoGuardianManager : SingletonComponent<DemoGuardianManager>
{
    public bool IsVisible;
    public ActivationButtonPanel? TogglePanel;

    /// <summary>Flips the guardians' visibility on this headset only.</summary>
    public void ToggleVisibilityAll() => ToggleVisibilityLocal(!IsVisible);

    /// <summary>Shows or hides every guardian and sets the panel to match.</summary>
    public void ToggleVisibilityLocal(bool isVisible)
    {
        TogglePanel?.SetActivationState(isVisible);
        if (AnchorService.Live is { } service)
        {
            if (isVisible)
            {
                service.ShowAllGuardians();
            }
            else
            {
                service.HideAllGuardians();
            }
        }
        IsVisible = isVisible;
    }

    /// <remarks>Runs before the first frame: hidden, panel inactive, the click toggles.</remarks>
    protected override void Start()
    {
        IsVisible = false;
        TogglePanel?.SetActivationState(false);
        TogglePanel?.Clicker?.Clicked.AddListener(ToggleVisibilityAll);
    }
}
