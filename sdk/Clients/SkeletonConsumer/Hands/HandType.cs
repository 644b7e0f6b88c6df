namespace Kelvo.Vorna.SDK;

/// <summary>Which hand; also the index of a hand in two-hand arrays.</summary>
public enum HandType
{
    /// <summary>The right hand.</summary>
    RightHand = 0,

    /// <summary>The left hand.</summary>
    LeftHand = 1,
}
