namespace Kelvo.Platform.Headset;

/// <summary>The runtime's button masks of one controller.</summary>
[Flags]
public enum HeadsetButtons
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>Button one (A on the right controller, X on the left).</summary>
    One = 0x1,

    /// <summary>Button two (B on the right controller, Y on the left).</summary>
    Two = 0x2,

    /// <summary>The primary index trigger.</summary>
    PrimaryIndexTrigger = 0x2000,

    /// <summary>The primary hand (grip) trigger.</summary>
    PrimaryHandTrigger = 0x4000,
}
