namespace Kelvo.Discovery;

/// <summary>The registration server together with the discovery server that points components to it.</summary>
/// <remarks>Made → <see cref="Start"/> → <see cref="Stop"/>; a new one is made for every start.</remarks>
public sealed class ZiriZud
{
    private readonly ZudOptions _options;
    private readonly Lock _gate = new();

    // Cancelled by Stop: a start still probing for another discovery server ends at once instead of after the probe.
    private readonly CancellationTokenSource _stopping = new();
    private Task _starting = Task.CompletedTask;
    private DiscoveryServer? _discoveryServer;
    private RegistrationServer? _registrationService;
    private bool _stopped;
    private bool _hostStopping;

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
    /// A <see cref="Stop"/> during the start ends the start: it completes without listening, and without failing.
    /// </remarks>
    public Task Start(int discoveryPort)
    {
        // Stored before any of it runs, so a stop from another thread always has the start to wait for.
        lock (_gate)
        {
            return _starting = Task.Run(() => StartAsync(discoveryPort));
        }
    }

    private async Task StartAsync(int discoveryPort)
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
            if (_hostStopping)
            {
                registration.Service.BeginStop();
            }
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
        await discovery.Start(config, isExitUponOtherDiscovery: true, _stopping.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Tells the pair that the host running it has begun its own stop: the host's own clients now leave, and the
    /// calls they end are that stop, not failures, and a start still probing ends without listening. Any thread;
    /// <see cref="Stop"/> still stops the servers.
    /// </summary>
    public void BeginStop()
    {
        RegistrationServer? registration;
        lock (_gate)
        {
            _hostStopping = true;
            registration = _registrationService;
        }

        registration?.Service.BeginStop();

        // A start still probing ends now: nobody is to find a server that is about to go.
        _stopping.Cancel();
    }

    /// <summary>Stops both servers together; completes when both have stopped and a start under way has ended.</summary>
    /// <remarks>Safe before or during a start: the start's probe is cancelled, and nothing of the start comes after this completes.</remarks>
    public async Task Stop()
    {
        DiscoveryServer? discovery;
        RegistrationServer? registration;
        Task starting;
        lock (_gate)
        {
            _stopped = true;
            discovery = _discoveryServer;
            registration = _registrationService;
            starting = _starting;
        }

        _stopping.Cancel();
        await Task.WhenAll(discovery?.Stop() ?? Task.CompletedTask, registration?.Stop() ?? Task.CompletedTask).ConfigureAwait(false);

        // The start reports its own failure to whoever awaits it; here it only has to be over. A start that made a
        // server after the lines above looked stops that server itself, having seen the stop.
        await starting.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).ConfigureAwait(false);
    }
}
