using System.Net;
using System.Net.Sockets;
using Kelvo.Discovery;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>A real registration server and discovery server on 127.0.0.1, both on ports the system picks.</summary>
internal sealed class LoopbackZud : IAsyncDisposable
{
    private LoopbackZud(RegistrationServer registration, DiscoveryServer discovery)
    {
        Registration = registration;
        Discovery = discovery;
    }

    public static IReadOnlyList<IPAddress> Targets { get; } = [IPAddress.Loopback];

    public RegistrationServer Registration { get; }

    public DiscoveryServer Discovery { get; }

    public IPEndPoint RegistrationEndPoint => new(IPAddress.Loopback, Registration.Port);

    /// <summary>Starts both servers; a given discovery port (a restart on the port clients know) costs a 2 s probe.</summary>
    public static async Task<LoopbackZud> StartAsync(int discoveryPort = 0)
    {
        // A keep-alive clock that stands still: a record stays however slowly a loaded machine answers.
        var registration = ComponentRegistrationFactory.CreateServer(new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0, Clock = new Kelvo.Testing.ManualTimeProvider() });
        var discovery = new DiscoveryServer(new DiscoveryOptions { TargetAddresses = Targets });

        // Port 0: the system picks the discovery port and the start-up probe is skipped.
        await discovery.Start(new Config.DiscoveryConfig { DiscoveryPort = discoveryPort, RegistrationPort = registration.Port }, isExitUponOtherDiscovery: false);
        return new LoopbackZud(registration, discovery);
    }

    /// <summary>A UDP port nobody listens on at this moment, for a discovery that must find nothing.</summary>
    public static int SilentUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await Kelvo.Testing.Bounded.WaitAsync(Discovery.Stop(), TimeSpan.FromSeconds(10), "The loopback discovery server's stop");
        await Kelvo.Testing.Bounded.WaitAsync(Registration.Stop(), TimeSpan.FromSeconds(10), "The loopback registration server's stop");
    }
}
