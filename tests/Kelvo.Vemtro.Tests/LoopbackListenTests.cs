/*
 * Checks which local addresses the registration server, the discovery server and a client and
 * server session bind, by looking up each socket's port in BoundSockets. Servers are started on
 * port 0, so the system picks a free port, and the tests read the real one back from the running
 * object. The options come from a ServiceManager on an inactive object, while the session test
 * builds both sides with SessionScene. Started sockets are closed even when an assertion fails.
 */
using System.Net;
using Kelvo.Discovery;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests;

/// <summary>
/// A run on loopback addresses (<c>--address 127.0.0.1 --discovery-address 127.0.0.1</c>) listens on loopback
/// only, read back from the kernel's socket tables; free ports stand in for the well-known ones.
/// </summary>
public sealed class LoopbackListenTests : EngineFixture
{
    /// <summary>
    /// Compared as a whole list, so a second socket on the same port, or one on another address,
    /// fails the test.
    /// </summary>
    private static readonly IPAddress[] LoopbackOnly = [IPAddress.Loopback];

    [Fact]
    public async Task RegistrationServerAndDiscoveryAnswerer_BindTheServiceAddress_AndSayWhereTheyTried()
    {
        var holder = new SceneObject("Services");
        // Never activated here: the manager serves only to work out options from its addresses.
        holder.SetActive(false);
        var manager = holder.AddComponent<ServiceManager>();
        manager.ServiceAddress = IPAddress.Loopback;
        // With target addresses given, discovery listens on the service address; without them it
        // listens on every interface, as the next test shows.
        manager.DiscoveryTargetAddresses = [IPAddress.Loopback];
        var options = manager.DefaultZudOptions();
        options.Registration.Port = 0;

        // Stays open to the end of the method, so its port is still taken when the second server
        // below asks for it.
        await using var registration = ComponentRegistrationFactory.CreateServer(options.Registration);
        var discovery = new DiscoveryServer(options.Discovery);
        await discovery.Start(new Config.DiscoveryConfig { DiscoveryPort = 0 }, isExitUponOtherDiscovery: false);
        try
        {
            Assert.Equal(LoopbackOnly, BoundSockets.TcpListening(registration.Port));
            Assert.Equal(LoopbackOnly, BoundSockets.Udp(discovery.Port));

            // A taken port is reported with the address actually tried.
            var taken = Assert.ThrowsAny<IOException>(() => ComponentRegistrationFactory.CreateServer(
                new RegistrationServerOptions { Address = options.Registration.Address, Port = registration.Port }));
            Assert.Contains("127.0.0.1:" + registration.Port, taken.Message, StringComparison.Ordinal);
        }
        finally
        {
            await discovery.Stop();
        }
    }

    [Fact]
    public void WithoutAnAddress_BothListenOnEveryInterface_AndBroadcastDiscoveryKeepsEveryInterface()
    {
        var holder = new SceneObject("Services");
        holder.SetActive(false);
        var manager = holder.AddComponent<ServiceManager>();

        Assert.Equal(IPAddress.Any, manager.DefaultZudOptions().Registration.Address);
        // The options are worked out on each call, so the new address shows only in those asked
        // for after this line.
        manager.ServiceAddress = IPAddress.Loopback;
        var broadcast = manager.DefaultZudOptions();
        Assert.Equal(IPAddress.Loopback, broadcast.Registration.Address);

        // Broadcasts never reach a socket bound to one unicast address.
        Assert.Equal(IPAddress.Any, broadcast.Discovery.ListenAddress);
    }

    [Fact]
    public void Session_ServerAnnouncerAndHeadsetListener_BindLoopback()
    {
        // The client comes first, and one frame is stepped, because the server's announcer needs
        // the port the client's listener really got.
        SessionScene.Build(dedicated: false, IPAddress.Loopback, listenPort: 0, discoveryPort: 0, localAddress: IPAddress.Loopback);
        var client = DemoClientManager.Instance!;
        Engine.Frame();
        // Takes the client's bound discovery port, not 0, so that the announcements are aimed at
        // that listener.
        SessionScene.Build(dedicated: true, IPAddress.Loopback, listenPort: 0, discoveryPort: client.Discovery!.LocalPort, localAddress: IPAddress.Loopback);
        var server = DemoServerManager.Instance!;
        Engine.Frame();
        try
        {
            Assert.True(server.IsListening);
            Assert.Equal(LoopbackOnly, BoundSockets.Udp(server.Network!.LocalPort));
            Assert.Equal(LoopbackOnly, BoundSockets.Udp(server.Discovery!.LocalPort));
            Assert.Equal(LoopbackOnly, BoundSockets.Udp(client.Discovery.LocalPort));
            // The line names the port that was bound, not the 0 that was asked for.
            Assert.Contains(Log.Infos(), l => l == "NetworkManager: server listening on 127.0.0.1:" + server.Network.LocalPort);
        }
        finally
        {
            // Both sides are shut down whatever the assertions did, so no socket stays bound for
            // later tests.
            client.Network?.Shutdown();
            server.Network?.Shutdown();
            client.Discovery.StopBroadcast();
            server.Discovery?.StopBroadcast();
        }
    }
}
