using System.Globalization;
using System.Net;
using Kelvo.Engine;
using LiteNetLib;

namespace Kelvo.Vemtro.Networking;

/// <summary>
/// The session's network manager over LiteNetLib: runs as a pure server or as a client, spawns one player
/// object per connection on the server and on every client, and carries remote calls and transforms.
/// </summary>
/// <remarks>
/// LiteNetLib queues its events on its own thread; this component polls them once a frame in
/// <see cref="Update"/>, so every handler runs on the main thread. A failing handler or a malformed
/// message is logged and the frame goes on.
/// </remarks>
public sealed partial class NetworkManager : Behaviour
{
    /// <summary>The server's own client id.</summary>
    public const ulong ServerClientId = 0;

    /// <summary>The key a client presents when it connects; others are refused.</summary>
    public const string ConnectionKey = "Kelvo.Vemtro";

    /// <summary>The transport settings; the transport on this object when not set.</summary>
    public NetworkTransport? Transport;

    /// <summary>The template cloned for every connection's player object.</summary>
    public SceneObject? PlayerPrefab;

    private EventBasedNetListener? _listener;
    private NetManager? _net;

    /// <summary>True while running as a server.</summary>
    public bool IsServer { get; private set; }

    /// <summary>True while running as a client (from the start until it stops or loses the server).</summary>
    public bool IsClient { get; private set; }

    /// <summary>True while running as a server or a client.</summary>
    public bool IsListening => IsServer || IsClient;

    /// <summary>True once the server has accepted this client and told it its id.</summary>
    public bool IsConnectedClient { get; private set; }

    /// <summary>This process's client id: the server's 0, or the id the server gave this client.</summary>
    public ulong LocalClientId { get; private set; }

    /// <summary>The UDP port the manager's socket is bound to; 0 while stopped.</summary>
    public int LocalPort => _net is { IsRunning: true } net ? net.LocalPort : 0;

    /// <summary>Raised on a server when a client connects (its id) and on a client when the server accepted it.</summary>
    public event Action<ulong>? OnClientConnectedCallback;

    /// <summary>Raised on a server when a client leaves and on a client when it loses or leaves the server.</summary>
    public event Action<ulong>? OnClientDisconnectCallback;

    /// <summary>Starts a pure server on the transport's listen port.</summary>
    /// <returns>False when already running or the port cannot be bound.</returns>
    public bool StartServer()
    {
        if (IsListening)
        {
            EngineLog.Warning("NetworkManager: StartServer ignored, the manager already runs.");
            return false;
        }
        var transport = ResolveTransport();
        var net = CreateNet();
        var address = transport.LocalAddress ?? IPAddress.Any;
        if (!net.Start(address, IPAddress.IPv6Any, transport.ServerListenPort))
        {
            EngineLog.Error("NetworkManager: could not listen on " + new IPEndPoint(address, transport.ServerListenPort));
            Release();
            return false;
        }
        IsServer = true;
        LocalClientId = ServerClientId;
        RegisterSceneObjects();
        EngineLog.Info("NetworkManager: server listening on " + new IPEndPoint(address, net.LocalPort));
        return true;
    }

    /// <summary>Starts a client that connects to the transport's connect address and port.</summary>
    /// <returns>False when already running or the address cannot be used.</returns>
    public bool StartClient()
    {
        if (IsListening)
        {
            EngineLog.Warning("NetworkManager: StartClient ignored, the manager already runs.");
            return false;
        }
        var transport = ResolveTransport();
        var net = CreateNet();
        var local = transport.LocalAddress ?? IPAddress.Any;
        if (!net.Start(local, IPAddress.IPv6Any, 0))
        {
            EngineLog.Error("NetworkManager: could not open a client socket on " + local + ".");
            Release();
            return false;
        }
        try
        {
            if (net.Connect(transport.ConnectAddress, transport.ConnectPort, ConnectionKey) is null)
            {
                throw new InvalidOperationException("LiteNetLib refused the connection attempt.");
            }
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            EngineLog.Error("NetworkManager: cannot connect to " + transport.ConnectAddress + ":" + transport.ConnectPort.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
            Release();
            return false;
        }
        IsClient = true;
        RegisterSceneObjects();
        return true;
    }

    /// <summary>Stops the server: disconnects every client and destroys the spawned player objects.</summary>
    public void StopServer()
    {
        if (IsServer)
        {
            Shutdown();
        }
    }

    /// <summary>Stops the client: leaves the server and destroys the spawned player objects.</summary>
    public void StopClient()
    {
        if (IsClient)
        {
            Shutdown();
        }
    }

    /// <summary>Stops whatever runs.</summary>
    public void Shutdown()
    {
        if (!IsListening && _net is null)
        {
            return;
        }
        var wasClient = IsClient;
        var localId = LocalClientId;
        _net?.Stop(true);
        // The flags go first: player objects destroyed below must see a process that is no longer running.
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;
        Release();
        DespawnAll();
        if (wasClient)
        {
            OnClientDisconnectCallback?.Invoke(localId);
        }
    }

    /// <remarks>Runs every frame: hands LiteNetLib's queued events to their handlers on the main thread.</remarks>
    protected override void Update() => _net?.PollEvents();

    /// <remarks>Runs when the object is destroyed: closes the socket.</remarks>
    protected override void OnDestroy() => Shutdown();

    /// <remarks>Runs when the application quits: closes the socket.</remarks>
    protected override void OnApplicationQuit() => Shutdown();

    private NetworkTransport ResolveTransport()
    {
        Transport ??= GetComponent<NetworkTransport>() ?? sceneObject.AddComponent<NetworkTransport>();
        return Transport;
    }

    private NetManager CreateNet()
    {
        _listener = new EventBasedNetListener();
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += peer => Guard(() => OnPeerConnected(peer));
        _listener.PeerDisconnectedEvent += (peer, info) => Guard(() => OnPeerDisconnected(peer, info));
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) => Guard(() => OnReceive(peer, reader));
        _listener.NetworkErrorEvent += (endPoint, error) => EngineLog.Warning("NetworkManager: socket error " + error.ToString() + " with " + endPoint);
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = 1,
        };
        return _net;
    }

    private void Release()
    {
        _net = null;
        _listener = null;
        _peersByClient.Clear();
        _clientsByPeer.Clear();
        _serverPeer = null;
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (IsServer)
        {
            request.AcceptIfKey(ConnectionKey);
        }
        else
        {
            request.Reject();
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Error("NetworkManager: handler failed: " + ex);
        }
    }
}
