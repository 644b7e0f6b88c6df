namespace Kelvo.Platform.Headset;

/// <summary>How sure the runtime is of a tracked hand.</summary>
public enum TrackingConfidence
{
    /// <summary>Tracked, but the pose may be off (hand partly hidden, moving fast).</summary>
    Low = 0,

    /// <summary>Tracked well.</summary>
    High = 1,
}
