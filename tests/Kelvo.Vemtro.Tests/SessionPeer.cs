using System.Net;
using Kelvo.Vemtro.Networking;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Tests;

/// <summary>A bare session client on loopback that makes whatever client calls a test tells it to, as any peer could.</summary>
/// <remarks>Its events run on LiteNetLib's own thread, so it needs no polling; it learns only its client id.</remarks>
internal sealed class SessionPeer : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _server;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(ulong Target, string Name)> _calls = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<ulong, Kelvo.Engine.Vector3> _positions = new();
    private long _clientId = -1;

    public SessionPeer(int serverPort)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (!reader.TryGetByte(out var type))
            {
                return;
            }

            if (type == (byte)NetMessageType.Welcome && reader.TryGetULong(out var id))
            {
                Interlocked.Exchange(ref _clientId, (long)id);
            }
            else if (type == (byte)NetMessageType.Rpc && reader.TryGetULong(out var target) && reader.TryGetString(out _) && reader.TryGetString(out var name))
            {
                _calls.Enqueue((target, name));
            }
            else if (type == (byte)NetMessageType.Transform && reader.TryGetULong(out var moved))
            {
                _positions[moved] = new Kelvo.Engine.Vector3(reader.GetFloat(), reader.GetFloat(), reader.GetFloat());
            }
        };
        _net = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        if (!_net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
        {
            throw new InvalidOperationException("The test peer could not open a socket.");
        }
        _server = _net.Connect("127.0.0.1", serverPort, NetworkManager.ConnectionKey);
    }

    /// <summary>The id the server gave this peer, once welcomed.</summary>
    public ulong? ClientId => Interlocked.Read(ref _clientId) is >= 0 and var id ? (ulong)id : null;

    /// <summary>The server calls this peer received, in order: the object's session id and the call's name.</summary>
    public (ulong Target, string Name)[] ReceivedCalls => [.. _calls];

    /// <summary>The last world position the server sent for an object, if any.</summary>
    public Kelvo.Engine.Vector3? LastPosition(ulong objectId) => _positions.TryGetValue(objectId, out var p) ? p : null;

    /// <summary>Asks the server to run <paramref name="name"/> of <paramref name="target"/>'s copy on the server.</summary>
    public void Call(NetworkBehaviour target, string name, Action<NetDataWriter>? writeArguments = null)
    {
        var arguments = new NetDataWriter();
        writeArguments?.Invoke(arguments);
        var message = new NetDataWriter();
        message.Put((byte)NetMessageType.Rpc);
        message.Put(target.NetworkObject.NetworkObjectId);
        message.Put(target.GetType().Name);
        message.Put(name);
        message.PutBytesWithLength(arguments.CopyData());
        _server.Send(message, DeliveryMethod.ReliableOrdered);
    }

    public void Dispose() => _net.Stop(true);
}
