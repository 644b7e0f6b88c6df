using System.Net;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Discovery.Internal;

/// <summary>The directed broadcast address of the subnet that outside traffic leaves through.</summary>
internal static class SubnetBroadcast
{
    public static IPAddress Find()
    {
        var local = NetworkUtils.GetLocalIPAddress();
        return NetworkUtils.GetBroadcastAddress(local);
    }
}
