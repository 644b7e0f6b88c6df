namespace Kelvo.Vorna.SDK;

/// <summary>How avatars are scaled to the tracked body.</summary>
public enum AutoScaleMode
{
    /// <summary>No scaling.</summary>
    Disabled = 0,

    /// <summary>Hips and each limb segment get their own factor.</summary>
    NonUniform = 1,

    /// <summary>One factor for the whole avatar.</summary>
    Uniform = 2,
}
