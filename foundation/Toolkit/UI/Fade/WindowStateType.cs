/*
 * Drives SimplePopup: Showing and Hiding last until the tween completes, then Visible or Hidden
 * follows.
 */
namespace Kelvo.UI.Enums;

public enum WindowStateType
{
    Hidden = 0,
    Showing = 1,
    Visible = 2,
    Hiding = 3,
}
