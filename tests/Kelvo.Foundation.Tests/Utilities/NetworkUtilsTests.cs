/*
 * Checks address, port and subnet helpers, mostly with hand-made interface descriptions so that
 * results do not depend on the machine's network. Route lookup is replaced by a delegate or
 * pointed at the loopback, while the free port and loopback mask tests do use the real system.
 * Some settings and state live in static members of the helper, so tests restore what they change
 * or first bring it to a known condition.
 */
using System.Net;
using System.Net.Sockets;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Foundation.Tests.Utilities;

[Collection(ProcessWideState.Name)]
public sealed class NetworkUtilsTests
{
    /// <summary>
    /// An interface with an empty hardware address, which the MAC lookup must pass over.
    /// </summary>
    private static readonly NetworkInterfaceInfo Loopback =
        new(string.Empty, [(IPAddress.Loopback, IPAddress.Parse("255.0.0.0"))]);

    private static readonly NetworkInterfaceInfo Ethernet =
        new("001A2B3C4D5E", [(IPAddress.Parse("192.168.1.23"), IPAddress.Parse("255.255.255.0"))]);

    [Fact]
    public void GetLocalIPAddress_ReadsTheRouteTowardsTheProbeAddress()
    {
        // The probe address is static and shared by the whole process, so it is put back in the
        // finally block even if the assert fails.
        var saved = NetworkUtils.ProbeAddress;
        try
        {
            // A loopback probe keeps the test off the network: the route's local end is loopback.
            NetworkUtils.ProbeAddress = IPAddress.Loopback;
            Assert.Equal(IPAddress.Loopback, NetworkUtils.GetLocalIPAddress());
        }
        finally
        {
            NetworkUtils.ProbeAddress = saved;
        }
    }

    [Fact]
    public void GetServingAddress_WithoutARoute_IsTheLoopbackSaidOnceUntilARouteComesBack()
    {
        var lines = new List<string>();
        var route = IPAddress.Parse("10.1.2.3");
        // Stands for a machine without a network: the lookup fails with a socket error, which the
        // helper must turn into the loopback address.
        IPAddress NoRoute() => throw new SocketException((int)SocketError.NetworkUnreachable);

        // A route first: its address, nothing said.
        Assert.Equal(route, NetworkUtils.GetServingAddress(() => route, lines.Add));
        // The first failure writes the line and the second stays silent. The helper remembers this
        // between calls, and a successful lookup resets it.
        Assert.Equal(IPAddress.Loopback, NetworkUtils.GetServingAddress(NoRoute, lines.Add));
        Assert.Equal(IPAddress.Loopback, NetworkUtils.GetServingAddress(NoRoute, lines.Add));
        Assert.Equal(["No network route; serving on 127.0.0.1."], lines);

        // The route came back and went again: said again, once.
        Assert.Equal(route, NetworkUtils.GetServingAddress(() => route, lines.Add));
        Assert.Equal(IPAddress.Loopback, NetworkUtils.GetServingAddress(NoRoute, lines.Add));
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void GetMacAddress_TakesTheFirstNonEmptyHardwareAddress()
    {
        // The loopback is skipped as empty, and Ethernet wins over the later entry because the
        // order of the list decides.
        Assert.Equal("001A2B3C4D5E", NetworkUtils.GetMacAddress([Loopback, Ethernet, new NetworkInterfaceInfo("AABBCCDDEEFF", [])]));
        Assert.Equal(string.Empty, NetworkUtils.GetMacAddress([Loopback]));

        // Linux reports the loopback's address as six zero bytes: that is no address either.
        var zeroLoopback = Loopback with { HardwareAddress = "000000000000" };
        Assert.Equal("001A2B3C4D5E", NetworkUtils.GetMacAddress([zeroLoopback, Ethernet]));
        Assert.Equal(string.Empty, NetworkUtils.GetMacAddress([zeroLoopback]));
        // One non-zero digit is enough to make the address count as real.
        Assert.Equal("00000000000A", NetworkUtils.GetMacAddress([zeroLoopback, new NetworkInterfaceInfo("00000000000A", [])]));
    }

    [Fact]
    public void GetFreeTcpPort_GivesAPortThatCanBeBound()
    {
        var port = NetworkUtils.GetFreeTcpPort();

        // Binding succeeds only if the helper has already released the port it found.
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Assert.Equal(port, ((IPEndPoint)listener.LocalEndpoint).Port);
    }

    [Theory]
    [InlineData("10.0.0.7", "255.0.0.0", "10.255.255.255")]
    [InlineData("192.168.1.23", "255.255.255.0", "192.168.1.255")]
    [InlineData("172.16.5.4", "255.255.240.0", "172.16.15.255")]
    public void GetBroadcastAddress_SetsEveryHostBit(string address, string mask, string expected)
    {
        Assert.Equal(IPAddress.Parse(expected), NetworkUtils.GetBroadcastAddress(IPAddress.Parse(address), IPAddress.Parse(mask)));
    }

    [Fact]
    public void GetBroadcastAddress_WithoutMask_UsesTheMaskOfTheInterfaceHoldingTheAddress()
    {
        var broadcast = NetworkUtils.GetBroadcastAddress(IPAddress.Parse("192.168.1.23"), null, [Loopback, Ethernet]);

        Assert.Equal(IPAddress.Parse("192.168.1.255"), broadcast);
    }

    [Fact]
    public void GetBroadcastAddress_AddressNoInterfaceHolds_FailsWithTheSubnetMaskText()
    {
        var error = Assert.Throws<ArgumentException>(
            () => NetworkUtils.GetBroadcastAddress(IPAddress.Parse("10.9.9.9"), null, [Loopback, Ethernet]));

        Assert.Equal("Can't find subnetmask for IP address '10.9.9.9'", error.Message);
    }

    [Fact]
    public void GetSubnetMask_OfTheSystemsLoopback_IsItsMask()
    {
        // Reads the interfaces of the running system, not the samples above.
        Assert.Equal(IPAddress.Parse("255.0.0.0"), NetworkUtils.GetSubnetMask(IPAddress.Loopback));
    }

    [Fact]
    public void GetBroadcastAddress_MaskOfAnotherFamily_IsRefused()
    {
        // An IPv6 address has 16 bytes and the IPv4 address 4, so the two cannot be combined byte
        // by byte.
        Assert.Throws<ArgumentException>(() => NetworkUtils.GetBroadcastAddress(IPAddress.Parse("10.0.0.7"), IPAddress.IPv6Loopback));
    }
}
