using Kelvo.Engine;

namespace Kelvo.Vemtro.Networking;

/// <summary>Identity of a networked scene object: its id within the session and the client that owns it.</summary>
/// <remarks>
/// Player objects are spawned by the network manager; objects placed in the scene take a stable id from
/// their path, so the server's and the clients' copies of one scene agree without a spawn. Main thread only.
/// </remarks>
public sealed class NetworkObject : Behaviour
{
    /// <summary>The session's id of the object; 0 until it is spawned or registered.</summary>
    public ulong NetworkObjectId { get; internal set; }

    /// <summary>The client that owns the object; the server (0) for scene objects until ownership moves.</summary>
    public ulong OwnerClientId { get; internal set; }

    /// <summary>True for the per-connection player objects.</summary>
    public bool IsPlayerObject { get; internal set; }

    /// <summary>True on the client whose own player object this is.</summary>
    public bool IsLocalPlayer => IsPlayerObject && Manager is { IsClient: true } m && m.LocalClientId == OwnerClientId;

    /// <summary>The manager that spawned or registered the object, or null.</summary>
    public NetworkManager? Manager { get; internal set; }

    /// <summary>True while a running manager knows the object.</summary>
    public bool IsSpawned => Manager is { IsListening: true } && NetworkObjectId != 0;

    /// <summary>Gives the object to a client (server only); every client learns the new owner.</summary>
    /// <exception cref="InvalidOperationException">The process is not a running server.</exception>
    public void ChangeOwnership(ulong clientId) => RequireServer(nameof(ChangeOwnership)).SetOwner(this, clientId);

    /// <summary>Takes the object back to the server (server only).</summary>
    /// <exception cref="InvalidOperationException">The process is not a running server.</exception>
    public void RemoveOwnership() => RequireServer(nameof(RemoveOwnership)).SetOwner(this, NetworkManager.ServerClientId);

    private NetworkManager RequireServer(string operation) =>
        Manager is { IsServer: true } manager
            ? manager
            : throw new InvalidOperationException(nameof(NetworkObject) + "." + operation + " needs a running server.");
}
