namespace Kelvo.Vorna.SDK;

/// <summary>The controller adapter of platforms without controllers: both undetected at the identity pose.</summary>
public sealed class EmptyControllerAdapter : IControllerAdapter
{
    /// <inheritdoc />
    public string SourceDevice => "NoSource";

    /// <inheritdoc />
    public ControllerInfo LeftControllerInfo => new(ControllerType.LeftController, false);

    /// <inheritdoc />
    public ControllerInfo RightControllerInfo => new(ControllerType.RightController, false);
}
