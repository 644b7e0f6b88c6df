namespace Kelvo.Vorna.SDK;

/// <summary>Which hand controller.</summary>
public enum ControllerType
{
    /// <summary>The right controller.</summary>
    RightController = 0,

    /// <summary>The left controller.</summary>
    LeftController = 1,
}
