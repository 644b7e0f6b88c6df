using System.Globalization;
using System.Net;
using Kelvo.Engine;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Networking;

/// <summary>
/// LAN discovery over LiteNetLib's unconnected messages: a broadcaster announces a payload every
/// <see cref="BroadcastInterval"/> ms, a listener reports every matching announcement it hears.
/// </summary>
/// <remarks>
/// Broadcaster and listener must share <see cref="BroadcastPort"/>, <see cref="BroadcastKey"/>,
/// <see cref="BroadcastVersion"/> and <see cref="BroadcastSubVersion"/>; other datagrams are ignored.
/// With <see cref="BroadcastAddress"/> set, announcements go to that one address instead of the LAN
/// broadcast (tests and single-machine runs). Received announcements are handed over on the main thread,
/// while the component polls in <see cref="Update"/>.
/// </remarks>
public class NetworkDiscovery : Behaviour
{
    /// <summary>The default discovery port.</summary>
    public const int DefaultBroadcastPort = 47777;

    // Longest payload accepted from the network.
    private const int MaxDataLength = 1024;

    /// <summary>The UDP port listeners bind and broadcasters send to; 0 lets a listener take a free port.</summary>
    public int BroadcastPort = DefaultBroadcastPort;

    /// <summary>Shared key of the session's announcements.</summary>
    public int BroadcastKey = 0x4B56_4D54;

    /// <summary>Announcement format version.</summary>
    public int BroadcastVersion = 1;

    /// <summary>Announcement format sub-version.</summary>
    public int BroadcastSubVersion = 1;

    /// <summary>Milliseconds between two announcements.</summary>
    public int BroadcastInterval = 1000;

    /// <summary>The announced payload.</summary>
    public string BroadcastData = "HELLO";

    /// <summary>Send to this address only instead of broadcasting; null (the default) broadcasts on the LAN.</summary>
    public IPAddress? BroadcastAddress;

    /// <summary>
    /// The local address the socket binds; null (the default) binds every IPv4 interface, which broadcasts need.
    /// With <see cref="BroadcastAddress"/> set, a listener may bind the one address announcements come to.
    /// </summary>
    public IPAddress? BindAddress;

    private NetManager? _net;
    private EventBasedNetListener? _listener;
    private double _nextBroadcast;

    /// <summary>True while started as broadcaster or listener.</summary>
    public bool running { get; private set; }

    /// <summary>True while started as broadcaster.</summary>
    public bool isServer { get; private set; }

    /// <summary>True while started as listener.</summary>
    public bool isClient { get; private set; }

    /// <summary>The bound UDP port while running; a listener's is the port broadcasters must send to.</summary>
    public int LocalPort => _net is { IsRunning: true } net ? net.LocalPort : 0;

    /// <summary>Prepares the socket; stops whatever ran before.</summary>
    public bool Initialize()
    {
        StopBroadcast();
        _listener = new EventBasedNetListener();
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _net = new NetManager(_listener)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            IPv6Enabled = false,
            AutoRecycle = true,
        };
        return true;
    }

    /// <summary>Starts announcing <see cref="BroadcastData"/> now and every interval.</summary>
    public bool StartAsServer()
    {
        if (_net is null || running)
        {
            return false;
        }

        if (!_net.Start(BindAddress ?? IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            EngineLog.Warning("NetworkDiscovery: cannot open a socket on " + (BindAddress ?? IPAddress.Any));
            return false;
        }
        running = isServer = true;
        _nextBroadcast = Time.unscaledTime;
        Announce();
        return true;
    }

    /// <summary>Starts listening on <see cref="BroadcastPort"/>.</summary>
    public bool StartAsClient()
    {
        if (_net is null || running)
        {
            return false;
        }
        _net.ReuseAddress = true;
        var address = BindAddress ?? IPAddress.Any;
        if (!_net.Start(address, IPAddress.IPv6Any, BroadcastPort))
        {
            EngineLog.Warning("NetworkDiscovery: cannot listen on " + new IPEndPoint(address, BroadcastPort));
            return false;
        }
        running = isClient = true;
        return true;
    }

    /// <summary>Stops announcing or listening and closes the socket.</summary>
    public void StopBroadcast()
    {
        _net?.Stop();
        running = isServer = isClient = false;
    }

    /// <summary>Called on the main thread for each matching announcement heard while listening.</summary>
    protected virtual void OnReceivedBroadcast(string fromAddress, string data)
    {
    }

    /// <remarks>Runs every frame: announces when due, then hands over what was heard.</remarks>
    protected override void Update()
    {
        if (!running || _net is null)
        {
            return;
        }
        if (isServer && Time.unscaledTime >= _nextBroadcast)
        {
            Announce();
        }
        _net.PollEvents();
    }

    /// <remarks>Runs when the object is destroyed: closes the socket.</remarks>
    protected override void OnDestroy() => StopBroadcast();

    private void Announce()
    {
        _nextBroadcast += Math.Max(1, BroadcastInterval) / 1000.0;
        if (_nextBroadcast <= Time.unscaledTime)
        {
            _nextBroadcast = Time.unscaledTime + Math.Max(1, BroadcastInterval) / 1000.0;
        }
        var writer = new NetDataWriter();
        writer.Put(BroadcastKey);
        writer.Put(BroadcastVersion);
        writer.Put(BroadcastSubVersion);
        writer.Put(BroadcastData ?? string.Empty, MaxDataLength);
        if (BroadcastAddress is { } target)
        {
            _net!.SendUnconnectedMessage(writer, new IPEndPoint(target, BroadcastPort));
        }
        else
        {
            _net!.SendBroadcast(writer, BroadcastPort);
        }
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        if (!isClient)
        {
            return;
        }
        string data;
        try
        {
            if (reader.GetInt() != BroadcastKey || reader.GetInt() != BroadcastVersion || reader.GetInt() != BroadcastSubVersion)
            {
                return;
            }
            data = reader.GetString(MaxDataLength);
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            EngineLog.Warning("NetworkDiscovery: ignored a malformed announcement from " + from + ": " + ex.Message);
            return;
        }
        try
        {
            OnReceivedBroadcast(from.Address.ToString(), data);
        }
        catch (Exception ex)
        {
            EngineLog.Error("NetworkDiscovery: announcement handler failed: " + ex);
        }
    }
}
