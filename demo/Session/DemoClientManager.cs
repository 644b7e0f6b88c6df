using System.Collections;
using System.Collections.ObjectModel;
using Kelvo.Common.Components;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

/// <summary>
/// The headset's session client: listens for the server's announcement, connects to the first one heard,
/// and keeps the headset's own player and the other users' players.
/// </summary>
/// <remarks>
/// A lost connection changes no state by itself; <see cref="ToggleClient"/> searches again. Main thread only.
/// </remarks>
public sealed class DemoClientManager : SingletonComponent<DemoClientManager>
{
    private NetworkManager? _network;
    private NetworkTransport? _transport;
    private ServerDiscovery? _discovery;
    private List<DemoPlayer> _remoteUsers = [];
    private Coroutine? _stopListening;

    /// <summary>Where the client stands.</summary>
    public ClientManagementState State;

    public VornaEventClass OnLookingForServer = VornaEventClass.New();
    public VornaEventClass OnLocalPlayerConnected = VornaEventClass.New();
    public VornaEventClass OnLocalPlayerDisconnected = VornaEventClass.New();
    public VornaEventClass OnRemotePlayerConnected = VornaEventClass.New();
    public VornaEventClass OnRemotePlayerDisconnected = VornaEventClass.New();
    public VornaEventClassT<ClientManagementState> OnStateChanged = VornaEventClassT<ClientManagementState>.New<ClientManagementState>();

    /// <summary>The headset's own player, or null.</summary>
    public DemoPlayer? LocalUser { get; private set; }

    /// <summary>The other users' players, in arrival order.</summary>
    public ReadOnlyCollection<DemoPlayer> RemoteUsers => _remoteUsers.AsReadOnly();

    /// <summary>True while the discovery listener runs.</summary>
    public bool IsLookingForServer => _discovery is { IsDestroyed: false, running: true };

    /// <summary>True while the network manager is a connected client.</summary>
    public bool IsConnected => _network is { IsDestroyed: false, IsConnectedClient: true };

    // A client that runs, connected or still connecting.
    private bool IsClientRunning => _network is { IsDestroyed: false, IsClient: true };

    /// <summary>The network manager found at wake-up.</summary>
    public NetworkManager? Network => _network;

    /// <summary>The transport found at wake-up.</summary>
    public NetworkTransport? Transport => _transport;

    /// <summary>The discovery listener found at wake-up.</summary>
    public ServerDiscovery? Discovery => _discovery;

    /// <remarks>Runs at wake-up, once the singleton is registered.</remarks>
    protected override void OnAwake()
    {
        State = ClientManagementState.Initializing;
        _remoteUsers = [];
        _network = SessionLookup.Find<NetworkManager>(this);
        _transport = SessionLookup.Find<NetworkTransport>(this);
        _discovery = SessionLookup.Find<ServerDiscovery>(this);
    }

    /// <remarks>Runs at the first frame.</remarks>
    protected override void Start()
    {
        this.LogStarting();
        // The stand-in headset runtime reports no headset model, so the multisample setting keeps the engine's default.
        SearchForServer();
    }

    /// <remarks>Runs when the manager is destroyed.</remarks>
    protected override void OnDestroy()
    {
        // The state counts too: when the program ends, the whole scene goes at once and the network and the
        // listener may already have stopped on their own.
        if (IsLookingForServer || IsClientRunning || State is ClientManagementState.LookingForServer or ClientManagementState.Connecting or ClientManagementState.Connected)
        {
            StopClient();
        }
        base.OnDestroy();
    }

    public void SearchForServer()
    {
        this.LogMessage("StartingClient");
        ChangeState(ClientManagementState.LookingForServer);
        var discovery = _discovery.ThrowIfNull();
        discovery.Initialize();
        discovery.StartAsClient();
        // Subscribed once: a search while already searching must not connect twice on one announcement.
        discovery.OnReceivedBroadcastPacket.RemoveListener(ConnectClient).AddListener(ConnectClient);
        OnLookingForServer.Invoke();
    }

    public void StopClient()
    {
        this.LogMessage("StoppingClient");
        ChangeState(ClientManagementState.Disconnected);
        // A connection still being made stops too: left running it would connect after the user stopped.
        if (IsClientRunning)
        {
            _network!.StopClient();
        }
        // The pending stop of the listener belongs to that connection; a search started after this stop keeps listening.
        StopCoroutine(_stopListening);
        _stopListening = null;
        if (IsLookingForServer)
        {
            _discovery!.StopBroadcast();
        }
    }

    public void ToggleClient()
    {
        this.LogMessage("TogglingClient");
        // A connection still being made counts as on: toggling it stops it rather than searching beside it.
        if (IsClientRunning)
        {
            StopClient();
        }
        else
        {
            SearchForServer();
        }
    }

    public void ChangeState(ClientManagementState next)
    {
        if (next == State)
        {
            this.LogWarning("changing state failed: {0} --> {1}", State.ToString(), next.ToString());
            return;
        }
        State = next;
        OnStateChanged.Invoke(next);
    }

    /// <summary>Takes a headset-side player: the own one or another user's; does nothing without a client manager.</summary>
    public static void RegisterUser(DemoPlayer user)
    {
        if (!Exists)
        {
            return;
        }
        var manager = Instance!;
        if (user.IsLocalPlayer)
        {
            manager.SetLocalPlayer(user);
        }
        else
        {
            manager.AddRemotePlayer(user);
        }
    }

    /// <summary>Lets a headset-side player go; does nothing without a client manager.</summary>
    public static void RemoveUser(DemoPlayer user)
    {
        if (!Exists)
        {
            return;
        }
        var manager = Instance!;
        if (ReferenceEquals(user, manager.LocalUser))
        {
            manager.LocalUser = null;
            manager.OnLocalPlayerDisconnected.Invoke();
            return;
        }
        manager.LogMessage("RemovingRemotePlayer: Id={0}", user.OwnerClientId);
        manager._remoteUsers.Remove(user);
        manager.OnRemotePlayerDisconnected.Invoke();
    }

    private void ConnectClient(DiscoveryPacket packet)
    {
        this.LogMessage("ConnectingClient");
        ChangeState(ClientManagementState.Connecting);
        _discovery!.OnReceivedBroadcastPacket.RemoveListener(ConnectClient);
        var transport = _transport.ThrowIfNull();
        transport.ConnectAddress = packet.Address;
        _network.ThrowIfNull().StartClient();
        _stopListening = StartCoroutine(StopListeningNextFrame());
    }

    private IEnumerator StopListeningNextFrame()
    {
        yield return null;
        this.LogMessage("StoppingBroadcast");
        _discovery?.StopBroadcast();
        _stopListening = null;
    }

    private void SetLocalPlayer(DemoPlayer user)
    {
        this.LogMessage("SettingLocalPlayer: Id={0}", user.GetClientIdString());
        LocalUser = user;
        ChangeState(ClientManagementState.Connected);
        OnLocalPlayerConnected.Invoke();
        foreach (var sync in FindObjectsOfType<NetworkTransform>(includeInactive: true))
        {
            sync.enabled = true;
        }
    }

    private void AddRemotePlayer(DemoPlayer user)
    {
        this.LogMessage("AddingRemotePlayer: Id={0}", user.OwnerClientId);
        _remoteUsers.Add(user);
        OnRemotePlayerConnected.Invoke();
    }
}
