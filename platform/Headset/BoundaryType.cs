namespace Kelvo.Platform.Headset;

/// <summary>The outlines a guardian boundary offers.</summary>
public enum BoundaryType
{
    /// <summary>The outline the user drew.</summary>
    OuterBoundary = 1,

    /// <summary>The largest rectangle inside the outline.</summary>
    PlayArea = 256,
}
