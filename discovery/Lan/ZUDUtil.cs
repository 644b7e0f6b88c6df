using ZUD.Core;

namespace Kelvo.Discovery;

/// <summary>Finds the registration server and hands back a client for it.</summary>
public static class ZUDUtil
{
    /// <summary>The wait for a reply to each request, in milliseconds.</summary>
    internal const int TimeoutInMs = 1000;

    /// <summary>The pause between unanswered tries, in milliseconds.</summary>
    internal const int RetryIntervalInMs = 1000;

    /// <summary>Asks the network until a registration server answers or <paramref name="ct"/> is cancelled.</summary>
    /// <returns>(true, a client that has registered nothing yet), or (false, null) once cancelled.</returns>
    /// <exception cref="DiscoveryReplyException">A server answered with something other than a port.</exception>
    public static Task<(bool Found, RegistrationClient? Client)> TryGetRegistrationService(int discoveryPort, CancellationToken ct = default)
        => TryGetRegistrationService(discoveryPort, null, ct);

    /// <summary>As <see cref="TryGetRegistrationService(int, CancellationToken)"/>, sending where the options say.</summary>
    public static async Task<(bool Found, RegistrationClient? Client)> TryGetRegistrationService(int discoveryPort, DiscoveryOptions? options, CancellationToken ct = default)
    {
        var response = await new DiscoveryClient(options)
            .Discover(discoveryPort, ct, TimeoutInMs, RetryIntervalInMs, int.MaxValue)
            .ConfigureAwait(false);
        return response.Success && response.RemoteEndPoint is not null
            ? (true, new RegistrationClient(response.RemoteEndPoint))
            : (false, null);
    }
}
