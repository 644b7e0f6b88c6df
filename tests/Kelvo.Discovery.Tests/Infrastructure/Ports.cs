using System.Net;
using System.Net.Sockets;

namespace Kelvo.Discovery.Tests.Infrastructure;

/// <summary>Ports the system hands out for port 0, for the few tests that must name one up front.</summary>
internal static class Ports
{
    public static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
