namespace Kelvo.Vorna.SDK;

/// <summary>How the finger IK scales an avatar's hand to the tracked hand.</summary>
public enum HandAutoScaleMode
{
    /// <summary>The hand keeps its initial scale.</summary>
    Disabled = 0,

    /// <summary>The hand's palm width is kept at its initial size.</summary>
    Default = 1,

    /// <summary>The hand's palm width follows the tracked hand's.</summary>
    NonUniform = 2,
}
