namespace Kelvo.Vorna.SDK.Tracker;

/// <summary>The kind of a tracked instance.</summary>
public enum InstanceType
{
    /// <summary>A single tracked point.</summary>
    Marker = 0,

    /// <summary>A rigid item made of several markers.</summary>
    Object = 1,
}
