using Kelvo.Hosting;

namespace Kelvo.Discovery;

/// <summary>Creates running registration servers.</summary>
public static class ComponentRegistrationFactory
{
    /// <summary>The first call of the liveness timer and the period after it, in milliseconds.</summary>
    internal const int KeepAliveTimerPeriodInMs = 10000;

    // Open streams end on the service's token at once; this only bounds a misbehaving one.
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Starts a registration server on port 1501 (the configured registration port) of every IPv4 interface.</summary>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static RegistrationServer CreateServer() => CreateServer(null);

    /// <summary>Starts a registration server where the options say.</summary>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static RegistrationServer CreateServer(RegistrationServerOptions? options)
    {
        options ??= new RegistrationServerOptions();
        var port = options.Port ?? ConfigLoader.Instance.Discovery.RegistrationPort;
        var service = new ComponentRegistrationService { Lines = options.Lines, Clock = options.Clock };

        GrpcServerHost host;
        try
        {
            host = GrpcServerHost.Start(
                new GrpcServerHostOptions { Address = options.Address, Port = port, ShutdownGrace = ShutdownTimeout },
                map => map.Map(service));
        }
        catch
        {
            service.Dispose();
            throw;
        }

        var timer = new Timer(static state => ((ComponentRegistrationService)state!).CheckIsAlive(), service, KeepAliveTimerPeriodInMs, KeepAliveTimerPeriodInMs);
        return new RegistrationServer(host, service, timer, host.Port);
    }
}
