namespace Kelvo.Vemtro.Session;

/// <summary>Where the headset's client stands in finding and joining the session server.</summary>
public enum ClientManagementState
{
    Initializing = 0,
    LookingForServer = 1,
    Connecting = 2,
    Connected = 3,

    /// <summary>Declared for completeness; no transition enters it.</summary>
    Disconnecting = 4,
    Disconnected = 5,
}
