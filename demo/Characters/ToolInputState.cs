namespace Kelvo.Vemtro.Components;

/// <summary>The primary input of an <see cref="InteractableTool"/>.</summary>
public enum ToolInputState
{
    Inactive = 0,
    PrimaryInputDown = 1,
    PrimaryInputDownStay = 2,
    PrimaryInputUp = 3,
}
