using System.Net;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

/// <summary>Adds a session role to the active scene: the network manager, transport, discovery, the role's manager and the player template.</summary>
/// <remarks>Main thread only; build after the service manager, whose dedicated-server flag the server role sets at wake-up.</remarks>
internal static class SessionScene
{
    /// <summary>The name of the player template object.</summary>
    public const string PlayerTemplateName = "DemoPlayer";

    /// <summary>Builds the dedicated server role (<paramref name="dedicated"/>) or the headset client role, and returns the role's root.</summary>
    /// <param name="dedicated">True for the server role.</param>
    /// <param name="discoveryAddress">Where the server's announcements go; null broadcasts on the LAN.</param>
    /// <param name="listenPort">The server's listen port and the client's connect port.</param>
    /// <param name="discoveryPort">The discovery port.</param>
    /// <param name="localAddress">The address the session's sockets bind; null binds every interface.</param>
    public static SceneObject Build(bool dedicated, IPAddress? discoveryAddress, int listenPort = NetworkTransport.DefaultPort, int discoveryPort = NetworkDiscovery.DefaultBroadcastPort, IPAddress? localAddress = null)
    {
        // Inactive while it is assembled, so every manager wakes with its companions in place.
        var root = new SceneObject(dedicated ? "Session Server" : "Session Client");
        root.SetActive(false);
        var transport = root.AddComponent<NetworkTransport>();
        transport.ServerListenPort = listenPort;
        transport.ConnectPort = listenPort;
        transport.LocalAddress = localAddress;
        var network = root.AddComponent<NetworkManager>();
        network.Transport = transport;
        network.PlayerPrefab = BuildPlayerTemplate(root.transform);
        var discovery = dedicated ? root.AddComponent<NetworkDiscovery>() : root.AddComponent<ServerDiscovery>();
        discovery.BroadcastPort = discoveryPort;
        discovery.BroadcastAddress = discoveryAddress;

        // Announcements sent to a fixed address reach a socket bound to one address; broadcasts need every interface.
        discovery.BindAddress = discoveryAddress is null ? null : localAddress;
        if (dedicated)
        {
            root.AddComponent<DemoServerManager>();
        }
        else
        {
            root.AddComponent<DemoClientManager>();
        }
        root.SetActive(true);
        return root;
    }

    private static SceneObject BuildPlayerTemplate(Transform parent)
    {
        var template = new SceneObject(PlayerTemplateName);
        template.SetActive(false);
        template.transform.SetParent(parent, worldPositionStays: false);
        template.AddComponent<NetworkObject>();
        template.AddComponent<DemoPlayer>();
        template.AddComponent<LocalPlayer>();
        return template;
    }
}
