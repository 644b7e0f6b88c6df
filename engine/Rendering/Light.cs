namespace Kelvo.Engine;

/// <summary>A light source, shining along its object's forward axis where it has a direction.</summary>
public sealed class Light : Behaviour
{
    /// <summary>The kind of light; point by default.</summary>
    public LightType type { get; set; } = LightType.Point;

    /// <summary>Light colour; white by default.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Brightness multiplier; 1 by default.</summary>
    public float intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in world units; 10 by default.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees; 30 by default.</summary>
    public float spotAngle { get; set; } = 30f;
}
