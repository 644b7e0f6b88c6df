namespace Kelvo.Engine;

/// <summary>The mouse button behind a pointer.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
