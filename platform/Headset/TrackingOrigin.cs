namespace Kelvo.Platform.Headset;

/// <summary>Where the headset runtime puts the origin of its tracking space.</summary>
public enum TrackingOrigin
{
    /// <summary>At the head's height when tracking started.</summary>
    EyeLevel = 0,

    /// <summary>On the floor below the head when tracking started.</summary>
    FloorLevel = 1,

    /// <summary>On the floor, fixed to the play area (it does not move when the view is recentred).</summary>
    Stage = 2,
}
