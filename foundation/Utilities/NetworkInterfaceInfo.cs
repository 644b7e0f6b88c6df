using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Kelvo.Vorna.SDK.Utilities;

/// <summary>What the network helpers read of one network interface: its hardware address and IPv4 unicast entries.</summary>
/// <param name="HardwareAddress">Upper-case hex digits without separators; empty when the interface has none.</param>
/// <param name="UnicastAddresses">IPv4 addresses with their masks, in the system's order.</param>
internal sealed record NetworkInterfaceInfo(string HardwareAddress, IReadOnlyList<(IPAddress Address, IPAddress Mask)> UnicastAddresses)
{
    /// <summary>The operating system's interfaces, in the order it gives them.</summary>
    public static IEnumerable<NetworkInterfaceInfo> FromSystem()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            var unicast = new List<(IPAddress, IPAddress)>();
            foreach (var entry in nic.GetIPProperties().UnicastAddresses)
            {
                if (entry.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    unicast.Add((entry.Address, entry.IPv4Mask));
                }
            }

            yield return new NetworkInterfaceInfo(nic.GetPhysicalAddress().ToString(), unicast);
        }
    }
}
