namespace Kelvo.Discovery;

/// <summary>The registration server together with the discovery server that points components to it.</summary>
/// <remarks>Made → <see cref="Start"/> → <see cref="Stop"/>; a new one is made for every start.</remarks>
public sealed class ZiriZud
{
    private readonly ZudOptions _options;
    private readonly Lock _gate = new();
    private DiscoveryServer? _discoveryServer;
    private RegistrationServer? _registrationService;
    private bool _stopped;

    /// <summary>Makes the pair with the default ports and broadcast discovery; starts nothing.</summary>
    public ZiriZud()
        : this(null)
    {
    }

    /// <summary>Makes the pair with the given settings; starts nothing.</summary>
    public ZiriZud(ZudOptions? options)
    {
        _options = options ?? new ZudOptions();
        _options.Discovery ??= new DiscoveryOptions();
        _options.Registration ??= new RegistrationServerOptions();
        _options.Registration.Lines = _options.Discovery.Lines;
    }

    /// <summary>The running registration server, once <see cref="Start"/> has created it.</summary>
    public RegistrationServer? RegistrationServer => _registrationService;

    /// <summary>The discovery server, once <see cref="Start"/> has made it.</summary>
    public DiscoveryServer? DiscoveryServer => _discoveryServer;

    /// <summary>Starts the registration server, probes for another discovery server, then listens for discovery.</summary>
    /// <param name="discoveryPort">Above 0: stored as the process's discovery port; otherwise the configured one is kept.</param>
    /// <remarks>
    /// When another discovery server answers, the line is written and the process ends with exit code 1
    /// (through <see cref="DiscoveryOptions.ExitProcess"/>).
    /// </remarks>
    public async Task Start(int discoveryPort)
    {
        var discovery = new DiscoveryServer(_options.Discovery);
        lock (_gate)
        {
            _discoveryServer = discovery;
        }

        var registration = ComponentRegistrationFactory.CreateServer(_options.Registration);
        bool stopped;
        lock (_gate)
        {
            _registrationService = registration;
            stopped = _stopped;
        }

        if (stopped)
        {
            // Stop came while the server was being created and found nothing to stop.
            await registration.Stop().ConfigureAwait(false);
            return;
        }

        var shared = ConfigLoader.Instance.Discovery;
        if (discoveryPort > 0)
        {
            shared.DiscoveryPort = discoveryPort;
        }

        // Discovery must answer with the port actually bound, which differs from the configured one only when
        // the options chose another.
        var config = registration.Port == shared.RegistrationPort
            ? shared
            : new Config.DiscoveryConfig
            {
                Version = shared.Version,
                DiscoveryPort = shared.DiscoveryPort,
                RegistrationPort = registration.Port,
                VornaSDKPort = shared.VornaSDKPort,
                ZAVPort = shared.ZAVPort,
            };
        await discovery.Start(config, isExitUponOtherDiscovery: true).ConfigureAwait(false);
    }

    /// <summary>Stops both servers together; completes when both have stopped. Safe before or during a start.</summary>
    public Task Stop()
    {
        DiscoveryServer? discovery;
        RegistrationServer? registration;
        lock (_gate)
        {
            _stopped = true;
            discovery = _discoveryServer;
            registration = _registrationService;
        }

        return Task.WhenAll(discovery?.Stop() ?? Task.CompletedTask, registration?.Stop() ?? Task.CompletedTask);
    }
}
