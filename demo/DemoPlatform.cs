namespace Kelvo.Vemtro;

/// <summary>Which platform the headset role stands in for on this desktop.</summary>
internal enum DemoPlatform
{
    /// <summary>The headset: the simulated headset runtime and the Android camera over the stand-in bridge.</summary>
    Headset,

    /// <summary>The desktop: the desktop camera (a test pattern without a camera device), no headset runtime.</summary>
    Pc,
}
