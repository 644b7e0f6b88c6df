using System.Net;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Discovery.Internal;

/// <summary>Where a discovery request goes first when no targets are set.</summary>
internal static class SubnetBroadcast
{
    /// <summary>
    /// The directed broadcast address of the subnet that outside traffic leaves through; on a machine with no
    /// network route, the loopback address, with <paramref name="loopbackOnly"/> set: no broadcast can leave such a
    /// machine, and only a server on the machine itself can answer.
    /// </summary>
    public static IPAddress Find(Func<IPAddress> localAddress, ILineSink lines, out bool loopbackOnly)
    {
        var local = NetworkUtils.GetServingAddress(localAddress, lines.WriteLine);
        loopbackOnly = IPAddress.IsLoopback(local);
        return loopbackOnly ? local : NetworkUtils.GetBroadcastAddress(local);
    }
}
