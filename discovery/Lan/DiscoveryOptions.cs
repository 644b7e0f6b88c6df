using System.Net;
using Kelvo.Discovery.Internal;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Discovery;

/// <summary>Where discovery requests go, and what a discovery server does when it finds another one.</summary>
/// <remarks>Read when a client or server is made; later changes are not seen.</remarks>
public class DiscoveryOptions
{
    /// <summary>
    /// The addresses a discovery request is sent to, one after the other until one brings a reply.
    /// Empty (the default) means the local subnet's broadcast address and then 255.255.255.255.
    /// </summary>
    public IReadOnlyList<IPAddress> TargetAddresses { get; set; } = [];

    /// <summary>
    /// The address a discovery server binds; defaults to every IPv4 interface (0.0.0.0), the only binding that
    /// receives broadcasts. A specific address suits unicast discovery (<see cref="TargetAddresses"/> set).
    /// </summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Any;

    /// <summary>
    /// Ends the process with the given exit code when a starting discovery server finds another one on the
    /// network; defaults to <see cref="Environment.Exit(int)"/>. A hook that returns makes the start fail instead.
    /// </summary>
    public Action<int> ExitProcess { get; set; } = Environment.Exit;

    internal ILineSink Lines { get; set; } = ConsoleLineSink.Instance;

    /// <summary>Finds the local address whose subnet is asked first; the default route's unless a test gives its own.</summary>
    internal Func<IPAddress> LocalAddress { get; set; } = NetworkUtils.GetLocalIPAddress;
}
