namespace Kelvo.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the 3D view; world units of the canvas's elements are screen pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in the 3D scene like any object, seen through a camera.</summary>
    WorldSpace = 2,
}
