using System.Net;
using Kelvo.Discovery;

namespace Kelvo.VisionServer;

/// <summary>Where the vision server looks for the registration server it registers with.</summary>
public sealed class VisionRegistrationOptions
{
    /// <summary>The pause before a new attempt after a failed or lost registration.</summary>
    public static readonly TimeSpan DefaultRetryInterval = TimeSpan.FromSeconds(1);

    /// <summary>The registration server to use directly; null (the default) finds one by discovery.</summary>
    public IPEndPoint? Server { get; set; }

    /// <summary>Where discovery requests go; empty (the default) broadcasts on the local network.</summary>
    public IReadOnlyList<IPAddress> DiscoveryAddresses { get; set; } = [];

    /// <summary>The UDP discovery port; defaults to the configured one (1500).</summary>
    public int DiscoveryPort { get; set; } = ConfigLoader.Instance.Discovery.DiscoveryPort;

    /// <summary>Defaults to <see cref="DefaultRetryInterval"/>.</summary>
    public TimeSpan RetryInterval { get; set; } = DefaultRetryInterval;

    /// <summary>Reads "lan" (broadcast discovery), an IP address (discovery sent there) or "address:port" (that server).</summary>
    public static bool TryParse(string text, out VisionRegistrationOptions options)
    {
        options = new VisionRegistrationOptions();
        if (text == "lan")
            return true;
        if (IPAddress.TryParse(text, out var address) && !text.Contains(':', StringComparison.Ordinal))
        {
            options.DiscoveryAddresses = [address];
            return true;
        }

        if (IPEndPoint.TryParse(text, out var endPoint) && endPoint.Port > 0)
        {
            options.Server = endPoint;
            return true;
        }

        return false;
    }
}
