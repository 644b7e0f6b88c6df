/*
 * Keeps the connections, the networked objects and their owners. On a server, a new peer gets a
 * client id, a Welcome, the state it cannot know yet and a player object; a disconnect removes its
 * player objects and hands its other objects back to the server. A client only records the server
 * peer here and changes its objects as Spawn, Despawn and Ownership messages arrive, through some
 * of the same methods. RegisterSceneObjects fills _objects at start, and DespawnAll empties it at
 * shutdown.
 */
using System.Globalization;
using Kelvo.Vorna.SDK;
using Kelvo.Engine;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Networking;

// Connections, player objects and ownership.
public sealed partial class NetworkManager
{
    // Scene objects take ids from this half of the id space, player objects from the other.
    private const ulong SceneIdBit = 1UL << 63;

    private readonly Dictionary<ulong, NetworkObject> _objects = [];
    /// <summary>
    /// This map and the next are inverses: an entry goes into both or leaves both. They stay empty
    /// on a client, which makes Broadcast do nothing there.
    /// </summary>
    private readonly Dictionary<ulong, NetPeer> _peersByClient = [];
    private readonly Dictionary<int, ulong> _clientsByPeer = [];
    private NetPeer? _serverPeer;
    /// <summary>
    /// Starts at 1 because NetworkObject treats id 0 as not spawned.
    /// </summary>
    private ulong _nextObjectId = 1;

    /// <summary>The objects this manager knows, by id: spawned player objects and registered scene objects.</summary>
    public IReadOnlyDictionary<ulong, NetworkObject> SpawnedObjects => _objects;

    /// <summary>The ids of the connected clients (server only; empty on a client).</summary>
    public IReadOnlyCollection<ulong> ConnectedClientIds => _peersByClient.Keys;

    private void OnPeerConnected(NetPeer peer)
    {
        if (!IsServer)
        {
            _serverPeer = peer;
            return;
        }
        // Peer ids start at 0, which is the server's client id, so peer 0 becomes client 1.
        var clientId = (ulong)peer.Id + 1;
        _peersByClient[clientId] = peer;
        _clientsByPeer[peer.Id] = clientId;
        // Has to go first: the client needs its LocalClientId before its player object arrives,
        // and reliable ordered delivery keeps that order.
        Send(peer, NetMessageType.Welcome, w => w.Put(clientId));
        // Runs before the new player is added, so the newcomer learns of its own player only from
        // the broadcast below. Scene objects still owned by the server need no message, since the
        // client registers them with that owner itself.
        foreach (var existing in _objects.Values.ToArray())
        {
            if (existing.IsPlayerObject)
            {
                Send(peer, NetMessageType.Spawn, w => { w.Put(existing.NetworkObjectId); w.Put(existing.OwnerClientId); });
            }
            else if (existing.OwnerClientId != ServerClientId)
            {
                Send(peer, NetMessageType.Ownership, w => { w.Put(existing.NetworkObjectId); w.Put(existing.OwnerClientId); });
            }
        }
        var objectId = _nextObjectId++;
        SpawnPlayer(objectId, clientId);
        Broadcast(NetMessageType.Spawn, w => { w.Put(objectId); w.Put(clientId); }, exceptClientId: null);
        OnClientConnectedCallback?.Invoke(clientId);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!IsServer)
        {
            if (IsClient)
            {
                EngineLog.Warning("NetworkManager: connection to the server ended: " + info.Reason.ToString());
                Shutdown();
            }
            return;
        }
        if (!_clientsByPeer.Remove(peer.Id, out var clientId))
        {
            return;
        }
        // Removed before the loop so that the broadcasts below skip the peer that left.
        _peersByClient.Remove(clientId);
        foreach (var owned in _objects.Values.Where(o => o.OwnerClientId == clientId).ToArray())
        {
            if (owned.IsPlayerObject)
            {
                Despawn(owned.NetworkObjectId);
                Broadcast(NetMessageType.Despawn, w => w.Put(owned.NetworkObjectId), exceptClientId: null);
            }
            else
            {
                SetOwner(owned, ServerClientId);
            }
        }
        OnClientDisconnectCallback?.Invoke(clientId);
    }

    private void SpawnPlayer(ulong objectId, ulong ownerId)
    {
        if (_objects.ContainsKey(objectId))
        {
            return;
        }
        if (PlayerPrefab is not { IsDestroyed: false } prefab)
        {
            EngineLog.Error("NetworkManager: no player template, the player of client " + ownerId.ToString(CultureInfo.InvariantCulture) + " is not spawned.");
            return;
        }
        // The clone wakes only once its identity is set, so its components see who they belong to.
        var wasActive = prefab.activeSelf;
        prefab.SetActive(false);
        SceneObject clone;
        try
        {
            clone = Instantiate(prefab);
        }
        finally
        {
            // Restored even when cloning throws, or the template would stay inactive.
            prefab.SetActive(wasActive);
        }
        clone.name = prefab.name + "_" + ownerId.ToString(CultureInfo.InvariantCulture);
        var identity = clone.GetComponent<NetworkObject>() ?? clone.AddComponent<NetworkObject>();
        identity.NetworkObjectId = objectId;
        identity.OwnerClientId = ownerId;
        identity.IsPlayerObject = true;
        identity.Manager = this;
        // Registered before the clone wakes, so its components can already find it in
        // SpawnedObjects.
        _objects[objectId] = identity;
        clone.SetActive(true);
    }

    private void Despawn(ulong objectId)
    {
        if (_objects.Remove(objectId, out var identity) && identity is { IsDestroyed: false })
        {
            Destroy(identity.sceneObject);
        }
    }

    private void DespawnAll()
    {
        foreach (var identity in _objects.Values.ToArray())
        {
            if (identity.IsPlayerObject)
            {
                Despawn(identity.NetworkObjectId);
            }
            else if (ReferenceEquals(identity.Manager, this))
            {
                // Scene objects outlive the session, so they return to the server's ownership; one
                // that another manager has taken over is left alone.
                identity.OwnerClientId = ServerClientId;
            }
        }
        _objects.Clear();
        _nextObjectId = 1;
    }

    /// <summary>Scene-placed networked objects get an id from their path, the same in every process.</summary>
    private void RegisterSceneObjects()
    {
        // Templates may sit in the scene as well; they and their children are skipped below,
        // whichever manager they belong to.
        var templates = FindObjectsOfType<NetworkManager>(includeInactive: true)
            .Select(m => m.PlayerPrefab)
            .OfType<SceneObject>()
            .ToArray();
        foreach (var identity in FindObjectsOfType<NetworkObject>(includeInactive: true))
        {
            if (identity.IsPlayerObject || identity.Manager is { IsListening: true } other && !ReferenceEquals(other, this) ||
                templates.Any(t => identity.transform == t.transform || identity.transform.IsChildOf(t.transform)))
            {
                continue;
            }
            // StableHash leaves the top bit clear and this sets it, so scene ids are at least 2^63
            // while player ids count up from 1.
            var id = SceneIdBit | StableHash(identity.sceneObject.GetFullPath());
            identity.NetworkObjectId = id;
            identity.OwnerClientId = ServerClientId;
            identity.Manager = this;
            _objects[id] = identity;
        }
    }

    internal void SetOwner(NetworkObject identity, ulong clientId)
    {
        identity.OwnerClientId = clientId;
        Broadcast(NetMessageType.Ownership, w => { w.Put(identity.NetworkObjectId); w.Put(clientId); }, exceptClientId: null);
    }

    private static ulong StableHash(string text)
    {
        // FNV-1a: string.GetHashCode differs between processes.
        var hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            // Relies on the product wrapping modulo 2^64; each step takes in one whole UTF-16
            // unit.
            hash = (hash ^ c) * 1099511628211UL;
        }
        return hash & ~SceneIdBit;
    }

    private void Send(NetPeer peer, NetMessageType type, Action<NetDataWriter> body, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var writer = new NetDataWriter();
        writer.Put((byte)type);
        body(writer);
        peer.Send(writer, method);
    }

    private void Broadcast(NetMessageType type, Action<NetDataWriter> body, ulong? exceptClientId, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var (clientId, peer) in _peersByClient)
        {
            // A null exceptClientId differs from every id, so all clients are sent to. The body
            // runs once per recipient and must write the same fields each time.
            if (clientId != exceptClientId)
            {
                Send(peer, type, body, method);
            }
        }
    }
}
