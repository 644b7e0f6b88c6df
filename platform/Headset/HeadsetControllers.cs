namespace Kelvo.Platform.Headset;

/// <summary>The runtime's controller set: one bit per hand controller.</summary>
[Flags]
public enum HeadsetControllers
{
    /// <summary>No controller is active.</summary>
    None = 0,

    /// <summary>The left controller.</summary>
    LTouch = 0x1,

    /// <summary>The right controller.</summary>
    RTouch = 0x2,

    /// <summary>Both controllers.</summary>
    Touch = LTouch | RTouch,
}
