using System.Net;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Networking;

/// <summary>The session transport's settings: where a client connects and where a server listens.</summary>
/// <remarks>Read when the network manager starts; changes take effect at the next start. Main thread only.</remarks>
public sealed class NetworkTransport : Behaviour
{
    /// <summary>The port of both the server and its clients unless the scene says otherwise.</summary>
    public const int DefaultPort = 7777;

    /// <summary>The server address a client connects to (text, as discovery reports it).</summary>
    public string ConnectAddress = "127.0.0.1";

    /// <summary>The server port a client connects to.</summary>
    public int ConnectPort = DefaultPort;

    /// <summary>The UDP port a server listens on; 0 takes a free port (see <see cref="NetworkManager.LocalPort"/>).</summary>
    public int ServerListenPort = DefaultPort;

    /// <summary>
    /// The local address a server listens on and a client's socket binds; null (the default) binds every IPv4
    /// interface. A loopback run sets 127.0.0.1 so nothing listens beyond this machine.
    /// </summary>
    public IPAddress? LocalAddress;
}
