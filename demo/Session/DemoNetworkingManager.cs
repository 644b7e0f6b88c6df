using Kelvo.Common.Components;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

/// <summary>A scene holder of the session's network manager and discovery component.</summary>
public sealed class DemoNetworkingManager : SingletonComponent<DemoNetworkingManager>
{
    public NetworkManager? Networking { get; set; }

    public NetworkDiscovery? Discovery { get; set; }
}
