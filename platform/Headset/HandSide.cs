namespace Kelvo.Platform.Headset;

/// <summary>The runtime's own numbering of the two hands (left 0, right 1).</summary>
public enum HandSide
{
    /// <summary>The left hand.</summary>
    HandLeft = 0,

    /// <summary>The right hand.</summary>
    HandRight = 1,
}
