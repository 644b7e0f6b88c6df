namespace Kelvo.Common.Enums;

/// <summary>Selects world values (relative to the scene root) or local values (relative to the parent).</summary>
public enum ObjectSpace
{
    Local = 0,
    World = 1,
}
