using System.Reflection;
using Kelvo.Common.Components;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Session;

/// <summary>
/// The dedicated session server: registers the process as a dedicated game server, announces itself on
/// the LAN and serves the session; keeps one player object per connected client.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoServerManager : SingletonComponent<DemoServerManager>
{
    private NetworkManager? _network;
    private NetworkTransport? _transport;
    private NetworkDiscovery? _discovery;
    private Dictionary<ulong, DemoPlayer>? _connectedClients;

    public VornaEventClass OnServerStarted = VornaEventClass.New();
    public VornaEventClass OnServerStopped = VornaEventClass.New();
    public VornaEventClassT<DemoPlayer> OnClientConnected = VornaEventClassT<DemoPlayer>.New<DemoPlayer>();
    public VornaEventClassT<DemoPlayer> OnClientDisconnected = VornaEventClassT<DemoPlayer>.New<DemoPlayer>();

    /// <summary>True when the network manager is present and listening.</summary>
    // True from a start that listened to the next stop.
    private bool _serving;

    public bool IsListening => _network is { IsDestroyed: false, IsListening: true };

    /// <summary>The connected players by owner client id (empty before the first frame).</summary>
    public IReadOnlyDictionary<ulong, DemoPlayer> ConnectedClients =>
        (IReadOnlyDictionary<ulong, DemoPlayer>?)_connectedClients ?? new Dictionary<ulong, DemoPlayer>();

    /// <summary>The network manager found at start, or null before it.</summary>
    public NetworkManager? Network => _network;

    /// <summary>The transport found at start, or null before it.</summary>
    public NetworkTransport? Transport => _transport;

    /// <summary>The discovery component found at start, or null before it.</summary>
    public NetworkDiscovery? Discovery => _discovery;

    /// <remarks>Runs at wake-up, before the service host starts at the first frame.</remarks>
    protected override void OnAwake()
    {
        if (SessionLookupServiceManager() is { } services)
        {
            services.IsDedicatedGameServer = true;
        }
    }

    /// <remarks>Runs at the first frame, after every component has woken.</remarks>
    protected override void Start()
    {
        this.LocateFields();
        _connectedClients = [];
        _network = SessionLookup.Find<NetworkManager>(this);
        _transport = SessionLookup.Find<NetworkTransport>(this);
        _discovery = SessionLookup.Find<NetworkDiscovery>(this);
        StartServer();
    }

    /// <remarks>
    /// Runs when the manager is destroyed: stops a listening server. The manager's own record decides, not the network
    /// manager's: when the program ends, the whole scene goes at once and the network may already have closed.
    /// </remarks>
    protected override void OnDestroy()
    {
        if (IsListening || _serving)
        {
            StopServer();
        }
        base.OnDestroy();
    }

    /// <summary>Serves the session and announces it; a server that cannot listen announces nothing and raises no start.</summary>
    public void StartServer()
    {
        this.LogMessage("StartingServer");
        var discovery = _discovery.ThrowIfNull();
        var network = _network.ThrowIfNull();
        if (network.IsListening)
        {
            this.LogWarning("ServerAlreadyRunning");
            return;
        }
        // Listen first: headsets must never be told about a server that is not there (a second server on a taken port).
        if (!network.StartServer())
        {
            this.LogError("ServerNotStarted: could not listen on port {0}", _transport?.ServerListenPort ?? 0);
            return;
        }
        discovery.Initialize();
        if (!discovery.StartAsServer())
        {
            this.LogWarning("AnnouncementNotStarted: headsets will not find the server by discovery");
        }
        _serving = true;
        OnServerStarted.Invoke();
        EnableTransformSync();
    }

    public void StopServer()
    {
        this.LogMessage("StoppingServer");
        _serving = false;
        _discovery?.StopBroadcast();
        _network?.StopServer();
        OnServerStopped.Invoke();
    }

    public void ToggleServer()
    {
        if (IsListening)
        {
            StopServer();
        }
        else
        {
            StartServer();
        }
    }

    /// <summary>Adds a server-side player to the map; does nothing without a server manager.</summary>
    public static void Register(DemoPlayer client)
    {
        if (!Exists || Instance!._connectedClients is not { } clients)
        {
            return;
        }
        var manager = Instance;
        manager.LogMessage("RegisteringClient: Id={0}", client.OwnerClientId);
        if (!clients.TryAdd(client.OwnerClientId, client))
        {
            manager.LogError("DuplicateClient: Id={0}", client.OwnerClientId);
            return;
        }
        manager.OnClientConnected.Invoke(client);
    }

    /// <summary>Removes a server-side player from the map; does nothing without a server manager.</summary>
    public static void Remove(DemoPlayer client)
    {
        if (!Exists || Instance!._connectedClients is not { } clients)
        {
            return;
        }
        var manager = Instance;
        manager.LogMessage("RemovingClient: Id={0}", client.OwnerClientId);
        // Only the registered object leaves: another player with the same id (a client of this process) must not remove it.
        if (clients.TryGetValue(client.OwnerClientId, out var registered) && ReferenceEquals(registered, client))
        {
            clients.Remove(client.OwnerClientId);
            manager.OnClientDisconnected.Invoke(client);
        }
    }

    /// <summary>Sends a skeleton-consumer setting change to every connected headset; the server's own consumer stays.</summary>
    public void ChangeField(FieldInfo field, object value)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (_connectedClients is not { Count: > 0 } clients)
        {
            return;
        }
        clients.Values.First().BroadcastSkeletonFieldChange(field.Name, SerializeBinaryData.ObjectToByteArray(value));
    }

    private static void EnableTransformSync()
    {
        foreach (var sync in FindObjectsOfType<NetworkTransform>(includeInactive: true))
        {
            sync.enabled = true;
        }
    }

    private ServiceManager? SessionLookupServiceManager() =>
        Singleton<ServiceManager>.Instance is { IsDestroyed: false } services ? services : FindObjectOfType<ServiceManager>(includeInactive: true);
}
