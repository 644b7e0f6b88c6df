namespace Kelvo.Engine;

/// <summary>The kinds of <see cref="Light"/>.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}
