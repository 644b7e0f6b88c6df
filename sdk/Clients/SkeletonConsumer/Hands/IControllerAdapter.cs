namespace Kelvo.Vorna.SDK;

/// <summary>A source of the two hand controllers.</summary>
/// <remarks>Values are this frame's. Main thread only.</remarks>
public interface IControllerAdapter
{
    /// <summary>Names the source of the controllers.</summary>
    string SourceDevice { get; }

    /// <summary>The left controller.</summary>
    ControllerInfo LeftControllerInfo { get; }

    /// <summary>The right controller.</summary>
    ControllerInfo RightControllerInfo { get; }
}
