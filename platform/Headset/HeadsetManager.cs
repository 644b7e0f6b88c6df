using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>The headset runtime's manager object in the scene: holds the tracking origin.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class HeadsetManager : Behaviour
{
    /// <summary>Where the tracking space has its origin; defaults to eye level, as the runtime starts.</summary>
    public TrackingOrigin trackingOriginType { get; set; } = TrackingOrigin.EyeLevel;
}
