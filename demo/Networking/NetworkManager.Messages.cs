/*
 * Writes remote calls and transform poses as messages and acts on the ones that arrive. Outgoing
 * data is captured in a body delegate that Send or Broadcast runs after writing the type byte. On
 * arrival OnReceive reads that byte, works out the sender and passes the reader to a handler,
 * which has to read the fields in the order the writer put them. The server checks ownership
 * before it applies a pose, then relays it to the other clients. Read errors surface as exceptions
 * caught in OnReceive, while exceptions thrown by a remote call stop in Invoke.
 */
using System.Globalization;
using Kelvo.Engine;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Networking;

// Reading and writing session messages. Everything read comes from a peer: a short or malformed message
// is dropped with a warning and changes nothing.
public sealed partial class NetworkManager
{
    // Longest behaviour or call name a peer may send; longer ones are malformed.
    private const int MaxNameLength = 256;

    /// <summary>
    /// With toServer set, exceptClientId plays no part and nothing is sent unless a server peer is
    /// known. Otherwise Broadcast goes through the connected clients, so on a client, where that
    /// map is empty, nothing leaves.
    /// </summary>
    internal void SendRpc(NetworkBehaviour behaviour, string name, bool toServer, byte[] arguments, ulong? exceptClientId)
    {
        var objectId = behaviour.NetworkObject.NetworkObjectId;
        void Body(NetDataWriter w)
        {
            w.Put(objectId);
            w.Put(behaviour.GetType().Name, MaxNameLength);
            w.Put(name, MaxNameLength);
            w.PutBytesWithLength(arguments);
        }

        if (toServer)
        {
            if (_serverPeer is { } server)
            {
                Send(server, NetMessageType.Rpc, Body);
            }
            return;
        }
        Broadcast(NetMessageType.Rpc, Body, exceptClientId);
    }

    internal void SendTransform(NetworkTransform source, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var objectId = source.NetworkObject.NetworkObjectId;
        void Body(NetDataWriter w)
        {
            // Id, position, rotation and scale take 8 + 12 + 16 + 12 = 48 bytes after the type
            // byte. OnTransform reads this layout and SendTransformRelay repeats it, so the three
            // change together.
            w.Put(objectId);
            PutVector(w, position);
            w.Put(rotation.x);
            w.Put(rotation.y);
            w.Put(rotation.z);
            w.Put(rotation.w);
            PutVector(w, scale);
        }

        if (IsServer)
        {
            // Sequenced delivery does not resend a lost pose and discards one that arrives after a
            // newer one.
            Broadcast(NetMessageType.Transform, Body, exceptClientId: null, DeliveryMethod.Sequenced);
        }
        else if (_serverPeer is { } server)
        {
            Send(server, NetMessageType.Transform, Body, DeliveryMethod.Sequenced);
        }
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        // The id comes from the connection, not from the message. On a client it is 0, the
        // server's id.
        var senderId = IsServer && _clientsByPeer.TryGetValue(peer.Id, out var id) ? id : ServerClientId;
        // Declared outside the try so the catch can name it; it stays 0 when even the type byte is
        // missing.
        byte type = 0;
        try
        {
            type = reader.GetByte();
            switch ((NetMessageType)type)
            {
                // On a server the IsClient guards fail, so these four types end in the default
                // branch and are dropped.
                case NetMessageType.Welcome when IsClient:
                    OnWelcome(reader.GetULong());
                    break;
                case NetMessageType.Spawn when IsClient:
                    // C# evaluates arguments left to right, so the object id is read first and the
                    // owner id second, as they were written.
                    SpawnPlayer(reader.GetULong(), reader.GetULong());
                    break;
                case NetMessageType.Despawn when IsClient:
                    Despawn(reader.GetULong());
                    break;
                case NetMessageType.Ownership when IsClient:
                    OnOwnership(reader.GetULong(), reader.GetULong());
                    break;
                case NetMessageType.Rpc:
                    OnRpc(senderId, reader);
                    break;
                case NetMessageType.Transform:
                    OnTransform(senderId, reader);
                    break;
                default:
                    Drop(senderId, "unexpected message type " + type.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // NetDataReader throws when a message is shorter than its fields.
            Drop(senderId, "malformed message of type " + type.ToString(CultureInfo.InvariantCulture) + " (" + ex.Message + ")");
        }
    }

    private void OnWelcome(ulong clientId)
    {
        LocalClientId = clientId;
        IsConnectedClient = true;
        OnClientConnectedCallback?.Invoke(clientId);
    }

    private void OnOwnership(ulong objectId, ulong ownerId)
    {
        if (_objects.TryGetValue(objectId, out var identity))
        {
            identity.OwnerClientId = ownerId;
        }
    }

    private void OnRpc(ulong senderId, NetDataReader reader)
    {
        var objectId = reader.GetULong();
        var typeName = reader.GetString(MaxNameLength);
        var name = reader.GetString(MaxNameLength);
        // All four fields are read before any lookup, so a truncated message throws with nothing
        // run yet.
        var arguments = reader.GetBytesWithLength();
        if (!_objects.TryGetValue(objectId, out var identity) || identity.IsDestroyed)
        {
            Drop(senderId, "remote call " + name + " for unknown object " + objectId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var behaviour = identity.sceneObject.GetComponents<NetworkBehaviour>()
            .FirstOrDefault(b => string.Equals(b.GetType().Name, typeName, StringComparison.Ordinal));
        if (behaviour is null)
        {
            Drop(senderId, "remote call " + name + " for missing component " + typeName);
            return;
        }
        var args = new NetDataReader(arguments);
        if (IsServer)
        {
            if (!behaviour.TryGetServerRpc(name, out var handler, out var requireOwnership))
            {
                Drop(senderId, "unknown client call " + typeName + "." + name);
                return;
            }
            // With owner 3 and sender 2 the call is refused; a call registered without
            // requireOwnership runs for either.
            if (requireOwnership && identity.OwnerClientId != senderId)
            {
                EngineLog.Warning("NetworkManager: client " + senderId.ToString(CultureInfo.InvariantCulture) + " may not call " + typeName + "." + name + ": it does not own the object.");
                return;
            }
            Invoke(typeName, name, () => handler(args, senderId));
            return;
        }
        if (!behaviour.TryGetClientRpc(name, out var clientHandler))
        {
            Drop(senderId, "unknown server call " + typeName + "." + name);
            return;
        }
        Invoke(typeName, name, () => clientHandler(args));
    }

    private void OnTransform(ulong senderId, NetDataReader reader)
    {
        var objectId = reader.GetULong();
        var position = GetVector(reader);
        var rotation = new Quaternion(reader.GetFloat(), reader.GetFloat(), reader.GetFloat(), reader.GetFloat());
        var scale = GetVector(reader);
        // Poses are not ordered against the reliable Spawn and Despawn messages, so one may name
        // an object that is not there yet or is already gone. It is ignored without a warning.
        if (!_objects.TryGetValue(objectId, out var identity) || identity.IsDestroyed ||
            identity.GetComponent<NetworkTransform>() is not { enabled: true } target)
        {
            return;
        }
        // Checked before both Apply and the relay, so a NaN or infinity reaches neither this
        // transform nor another client.
        if (!IsFinite(position) || !IsFinite(scale) || !float.IsFinite(rotation.x) || !float.IsFinite(rotation.y) ||
            !float.IsFinite(rotation.z) || !float.IsFinite(rotation.w))
        {
            Drop(senderId, "non-finite transform");
            return;
        }
        if (IsServer)
        {
            // Only the owner moves an object; the server passes the pose on to everyone else.
            if (identity.OwnerClientId != senderId)
            {
                return;
            }
            target.Apply(position, rotation, scale);
            SendTransformRelay(target, position, rotation, scale, senderId);
            return;
        }
        // This client's own objects are moved locally, so a pose from the server does not
        // overwrite them.
        if (identity.OwnerClientId != LocalClientId)
        {
            target.Apply(position, rotation, scale);
        }
    }

    private void SendTransformRelay(NetworkTransform target, Vector3 position, Quaternion rotation, Vector3 scale, ulong senderId)
    {
        var objectId = target.NetworkObject.NetworkObjectId;
        Broadcast(NetMessageType.Transform, w =>
        {
            w.Put(objectId);
            PutVector(w, position);
            w.Put(rotation.x);
            w.Put(rotation.y);
            w.Put(rotation.z);
            w.Put(rotation.w);
            PutVector(w, scale);
        }, senderId, DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Without this catch an InvalidOperationException from a handler would reach OnReceive and be
    /// logged as a malformed message.
    /// </summary>
    private static void Invoke(string typeName, string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            EngineLog.Error("NetworkManager: remote call " + typeName + "." + name + " failed: " + ex);
        }
    }

    /// <summary>
    /// On a client the sender id is 0, so the warning says client 0 for a message from the server.
    /// </summary>
    private static void Drop(ulong senderId, string why) =>
        EngineLog.Warning("NetworkManager: dropped a message from client " + senderId.ToString(CultureInfo.InvariantCulture) + ": " + why);

    private static void PutVector(NetDataWriter w, Vector3 v)
    {
        w.Put(v.x);
        w.Put(v.y);
        w.Put(v.z);
    }

    private static Vector3 GetVector(NetDataReader r) => new(r.GetFloat(), r.GetFloat(), r.GetFloat());

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
