using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kelvo.Vorna.SDK.Utilities;

/// <summary>Helpers over the operating system's sockets and network-interface list.</summary>
/// <remarks>No shared state besides <see cref="ProbeAddress"/>; every call opens and closes its own socket, so any thread may call.</remarks>
public static class NetworkUtils
{
    /// <summary>Default of <see cref="ProbeAddress"/>: a public internet address, reached through the default route.</summary>
    public const string DefaultProbeAddress = "8.8.8.8";

    /// <summary>The line <see cref="GetServingAddress(Action{string})"/> writes when it falls back to the loopback address.</summary>
    public const string NoRouteLine = "No network route; serving on 127.0.0.1.";

    // Any port serves: connecting a datagram socket sends nothing.
    private const int ProbePort = 65530;

    // 1 while the latest serving-address look-up found no route: the fallback is said once, not at every look-up.
    private static int _servingOnLoopback;

    /// <summary>
    /// The address whose route <see cref="GetLocalIPAddress()"/> asks the system for; defaults to
    /// <see cref="DefaultProbeAddress"/>.
    /// </summary>
    /// <remarks>On a network without a default route, set it to an address the wanted interface reaches.</remarks>
    public static IPAddress ProbeAddress { get; set; } = IPAddress.Parse(DefaultProbeAddress);

    /// <summary>The local IPv4 address of the route towards <see cref="ProbeAddress"/>; no datagram is sent.</summary>
    /// <exception cref="SocketException">There is no route (no network).</exception>
    public static IPAddress GetLocalIPAddress() => GetLocalIPAddress(ProbeAddress);

    internal static IPAddress GetLocalIPAddress(IPAddress probe)
    {
        ArgumentNullException.ThrowIfNull(probe);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

        // Connecting a datagram socket only makes the system choose the route and the local end point.
        socket.Connect(probe, ProbePort);
        return ((IPEndPoint)socket.LocalEndPoint!).Address;
    }

    /// <summary>
    /// The address to serve on and advertise: the local address of the default route (<see cref="GetLocalIPAddress()"/>),
    /// or the IPv4 loopback address when there is no route, so that everything on this machine still finds everything else.
    /// </summary>
    /// <param name="writeLine">Where <see cref="NoRouteLine"/> goes, once when the fallback begins (again only after a route was found in between).</param>
    /// <remarks>Any thread. Several callers share the once: one machine without a network says so once.</remarks>
    public static IPAddress GetServingAddress(Action<string> writeLine) => GetServingAddress(GetLocalIPAddress, writeLine);

    /// <summary>As <see cref="GetServingAddress(Action{string})"/>, falling back from <paramref name="lookup"/> instead of the route look-up.</summary>
    /// <param name="lookup">Finds the local address; a <see cref="SocketException"/> from it means there is no route.</param>
    /// <param name="writeLine">Where <see cref="NoRouteLine"/> goes.</param>
    public static IPAddress GetServingAddress(Func<IPAddress> lookup, Action<string> writeLine)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        ArgumentNullException.ThrowIfNull(writeLine);
        try
        {
            var address = lookup();
            Volatile.Write(ref _servingOnLoopback, 0);
            return address;
        }
        catch (SocketException)
        {
            // No route (a laptop offline, a machine with the loopback alone): nothing outside can be reached, so
            // this machine's own components are the only peers, and they meet on the loopback.
            if (Interlocked.Exchange(ref _servingOnLoopback, 1) == 0)
            {
                writeLine(NoRouteLine);
            }

            return IPAddress.Loopback;
        }
    }

    /// <summary>The first non-empty hardware address among the interfaces, as upper-case hex digits; empty when there is none.</summary>
    /// <remarks>An address of zeros only (what the system reports for the loopback) counts as none.</remarks>
    public static string GetMacAddress() => GetMacAddress(NetworkInterfaceInfo.FromSystem());

    internal static string GetMacAddress(IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        // Every interface is still asked, as the system's own list walk does; the first non-empty wins.
        var result = string.Empty;
        foreach (var nic in interfaces)
        {
            if (result.Length == 0 && IsHardwareAddress(nic.HardwareAddress))
            {
                result = nic.HardwareAddress;
            }
        }

        return result;
    }

    // Linux gives the loopback six zero bytes where other systems give none; no adapter has that address.
    private static bool IsHardwareAddress(string? text) =>
        !string.IsNullOrEmpty(text) && text.AsSpan().ContainsAnyExcept('0');

    /// <summary>A TCP port that is free at this moment; the caller binds it later, so it may be taken by then.</summary>
    /// <exception cref="SocketException">The system refused the listener.</exception>
    public static int GetFreeTcpPort()
    {
        // Disposing stops the listener, also when Start failed.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The directed broadcast address of the subnet: each address byte OR NOT the mask byte.</summary>
    /// <param name="address">An IPv4 address.</param>
    /// <param name="mask">The subnet mask; when null, the mask of the interface that holds <paramref name="address"/>.</param>
    /// <exception cref="ArgumentException">No interface holds the address, or address and mask differ in family.</exception>
    public static IPAddress GetBroadcastAddress(IPAddress address, IPAddress? mask = null) =>
        GetBroadcastAddress(address, mask, NetworkInterfaceInfo.FromSystem());

    internal static IPAddress GetBroadcastAddress(IPAddress address, IPAddress? mask, IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        ArgumentNullException.ThrowIfNull(address);
        mask ??= GetSubnetMask(address, interfaces);
        var bytes = address.GetAddressBytes();
        var maskBytes = mask.GetAddressBytes();
        if (bytes.Length != maskBytes.Length)
        {
            throw new ArgumentException("The address and the mask must be of the same family.", nameof(mask));
        }

        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)(bytes[i] | ~maskBytes[i]);
        }

        return new IPAddress(bytes);
    }

    /// <summary>The IPv4 mask of the first interface entry whose address equals <paramref name="address"/>.</summary>
    /// <exception cref="ArgumentException">"Can't find subnetmask for IP address '{0}'" when no interface holds it.</exception>
    public static IPAddress GetSubnetMask(IPAddress address) => GetSubnetMask(address, NetworkInterfaceInfo.FromSystem());

    internal static IPAddress GetSubnetMask(IPAddress address, IEnumerable<NetworkInterfaceInfo> interfaces)
    {
        ArgumentNullException.ThrowIfNull(address);
        foreach (var nic in interfaces)
        {
            foreach (var (unicast, mask) in nic.UnicastAddresses)
            {
                if (unicast.AddressFamily == AddressFamily.InterNetwork && unicast.Equals(address))
                {
                    return mask;
                }
            }
        }

        throw new ArgumentException(
            string.Format(CultureInfo.InvariantCulture, "Can't find subnetmask for IP address '{0}'", address));
    }
}
