using Kelvo.Engine;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Networking;

/// <summary>Base of networked components: the session flags of its object and its remote calls.</summary>
/// <remarks>
/// A *client call* (<see cref="SendServerRpc"/>) asks the server to run a handler of the same component
/// registered with <see cref="RegisterServerRpc"/>; a *server call* (<see cref="SendClientRpc"/>) asks every
/// client, or every client but one, to run a handler registered with <see cref="RegisterClientRpc"/>.
/// Handlers run on the main thread while the manager polls. Register handlers in <c>Awake</c>.
/// </remarks>
public abstract class NetworkBehaviour : Behaviour
{
    private readonly Dictionary<string, ServerRpc> _serverRpcs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<NetDataReader>> _clientRpcs = new(StringComparer.Ordinal);

    // Kept once found: look-ups on an object being destroyed find nothing, and the removal code still needs the ids.
    private NetworkObject? _identity;

    /// <summary>The object's network identity (added when missing).</summary>
    public NetworkObject NetworkObject => _identity ??= GetComponent<NetworkObject>() ?? sceneObject.AddComponent<NetworkObject>();

    /// <summary>The manager of the object, or null before it is spawned.</summary>
    public NetworkManager? NetworkManager => Identity?.Manager;

    /// <summary>The client id of the object's owner.</summary>
    public ulong OwnerClientId => Identity?.OwnerClientId ?? NetworkManager.ServerClientId;

    /// <summary>True on the client whose own player object this is.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>True when this process owns the object.</summary>
    public bool IsOwner => NetworkManager is { IsListening: true } m && m.LocalClientId == OwnerClientId;

    /// <summary>True while the object's manager runs as a server.</summary>
    public bool IsServer => NetworkManager?.IsServer ?? false;

    /// <summary>True while the object's manager runs as a client.</summary>
    public bool IsClient => NetworkManager?.IsClient ?? false;

    /// <summary>Registers a server handler; with <paramref name="requireOwnership"/> only the owner's calls run.</summary>
    protected void RegisterServerRpc(string name, Action<NetDataReader, ulong> handler, bool requireOwnership = true) =>
        _serverRpcs[name] = new ServerRpc(handler, requireOwnership);

    /// <summary>Registers a client handler.</summary>
    protected void RegisterClientRpc(string name, Action<NetDataReader> handler) => _clientRpcs[name] = handler;

    /// <summary>Asks the server to run its handler <paramref name="name"/>; dropped with a warning unless this process is a connected client.</summary>
    protected void SendServerRpc(string name, Action<NetDataWriter>? writeArguments = null)
    {
        var manager = NetworkManager;
        if (manager is not { IsConnectedClient: true })
        {
            EngineLog.Warning("NetworkBehaviour: client call " + name + " of " + GetType().Name + " dropped: this process is not a connected client.");
            return;
        }
        manager.SendRpc(this, name, toServer: true, Arguments(writeArguments), exceptClientId: null);
    }

    /// <summary>Asks every client (but <paramref name="exceptClientId"/>) to run its handler <paramref name="name"/>; server only.</summary>
    protected void SendClientRpc(string name, Action<NetDataWriter>? writeArguments = null, ulong? exceptClientId = null)
    {
        var manager = NetworkManager;
        if (manager is not { IsServer: true })
        {
            EngineLog.Warning("NetworkBehaviour: server call " + name + " of " + GetType().Name + " dropped: this process is not a running server.");
            return;
        }
        manager.SendRpc(this, name, toServer: false, Arguments(writeArguments), exceptClientId);
    }

    private NetworkObject? Identity => _identity ??= GetComponent<NetworkObject>();

    internal bool TryGetServerRpc(string name, out Action<NetDataReader, ulong> handler, out bool requireOwnership)
    {
        if (_serverRpcs.TryGetValue(name, out var rpc))
        {
            handler = rpc.Handler;
            requireOwnership = rpc.RequireOwnership;
            return true;
        }
        handler = static (_, _) => { };
        requireOwnership = true;
        return false;
    }

    internal bool TryGetClientRpc(string name, out Action<NetDataReader> handler)
    {
        if (_clientRpcs.TryGetValue(name, out var found))
        {
            handler = found;
            return true;
        }
        handler = static _ => { };
        return false;
    }

    private static byte[] Arguments(Action<NetDataWriter>? write)
    {
        if (write is null)
        {
            return [];
        }
        var writer = new NetDataWriter();
        write(writer);
        return writer.CopyData();
    }

    private readonly record struct ServerRpc(Action<NetDataReader, ulong> Handler, bool RequireOwnership);
}
