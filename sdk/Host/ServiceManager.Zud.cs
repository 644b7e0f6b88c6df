using System.Globalization;
using System.Net;
using Kelvo.Discovery;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class ServiceManager
{
    /// <summary>How long a stop of the in-process registration server may take, in milliseconds; 4000.</summary>
    /// <remarks>Its server lets open calls finish for 2 s, its discovery socket closes at once; this bounds the rest.</remarks>
    internal const int ZudStopTimeoutMilliseconds = 4000;

    /// <summary>How long a shutdown waits for the in-process registration server to let go of the device's record, in milliseconds; 1000.</summary>
    internal const int UnpublishWaitMilliseconds = 1000;

    private volatile ZiriZud? _zud;
    private volatile bool _zudStopping;
    private volatile bool _shuttingDown;
    private volatile Task _zudStart = Task.CompletedTask;

    // The removal of the device's record from the in-process registration server, watched from the stop's first step.
    private Task? _unpublished;

    /// <summary>Settings of the next in-process registration server; null (the default) builds them from <see cref="DiscoveryTargetAddresses"/>.</summary>
    internal ZudOptions? ZudOptions { get; set; }

    /// <summary>The latest start of the in-process registration server, with its closing line.</summary>
    internal Task ZudStart => _zudStart;

    /// <summary>The in-process registration server while one exists.</summary>
    internal ZiriZud? Zud => _zud;

    /// <summary>Stops the in-process registration server if one exists; returns at once and finishes later.</summary>
    /// <returns>Completes when the server has stopped and "ZUD stopped." is written.</returns>
    public Task StopZud()
    {
        var zud = _zud;
        if (zud is null || _zudStopping)
        {
            return Task.CompletedTask;
        }

        _zudStopping = true;

        // Through the dispatcher's log: a destroyed manager stops the server on its shutdown task, where a line
        // written straight to the engine log could overtake the container's lines still being written.
        VornaChannels.Info("Stopping ZUD...");
        return StopZudAsync(zud);
    }

    /// <summary>
    /// The program's own stop has begun: the in-process registration server and the device services take the calls
    /// the program's own clients now end as that stop, not as failures. Any thread; the destruction still stops them.
    /// </summary>
    public void BeginShutdown()
    {
        // Watched before the container's stop begins: that stop ends the device's keep-alive at once, and the removal
        // it brings could otherwise leave the registry before the watch, which would then find the record gone while
        // the registry is still announcing its removal.
        var server = Server;
        _unpublished ??= WatchForUnpublishAsync(server);
        _shuttingDown = true;
        _zud?.BeginStop();
        server?.BeginShutdown();
    }

    /// <summary>
    /// Completes when the in-process registration server announces that it let go of <paramref name="server"/>'s
    /// record; at once when there is no such server or it does not hold the record.
    /// </summary>
    /// <remarks>
    /// Watched from before the container's shutdown begins, so the removal cannot slip by unseen. The removal
    /// itself is the signal, not the record's absence from the registry: the record leaves the registry's table a
    /// moment before the registry raises the removal, and a stop begun in that moment would reach the registry's
    /// subscribers before the device's goodbye does.
    /// </remarks>
    private Task WatchForUnpublishAsync(ServiceContainer? server)
    {
        var registry = _zud?.RegistrationServer?.Service;
        if (server is null || registry is null)
        {
            return Task.CompletedTask;
        }

        var record = server.RegisteredComponent;
        bool IsRecord(Kelvo.GRPC.ZUD.ComponentDescriptor c) => c.Id == record.Id && c.Port == record.Port;
        var removed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ComponentChangedEventHandler handler = (_, e) =>
        {
            if (e.Type == Kelvo.GRPC.ZUD.ComponentChangedType.ComponentRemoved && e.Components.Any(IsRecord))
            {
                removed.TrySetResult();
            }
        };
        registry.CollectionChanged += handler;
        if (!registry.Components.Any(IsRecord))
        {
            removed.TrySetResult();
        }

        return removed.Task.ContinueWith(
            _ => registry.CollectionChanged -= handler,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    // The device's record leaves the registry once the server has seen the keep-alive call end, a moment after the
    // device ended it; stopping the server sooner would drop the record with the server, not on the device's goodbye.
    private async Task StopZudAfterUnpublishAsync(Task unpublished)
    {
        try
        {
            await unpublished.WaitAsync(TimeSpan.FromMilliseconds(UnpublishWaitMilliseconds)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The server's own stop removes the record.
        }

        await StopZud().ConfigureAwait(false);
    }

    private void UpdateZud()
    {
        if (RunZUD && _zud is null && !_shuttingDown)
        {
            EngineLog.Info("Starting ZUD...");
            // Another registration server on the LAN ends the application with code 1, as the engine's own quit:
            // through its orderly shutdown rather than at once from the probing thread.
            var zud = new ZiriZud(ZudOptions ?? DefaultZudOptions());
            _zud = zud;

            // The default discovery port stays in force: the manager's own port is for finding servers.
            _zudStart = StartZudAsync(zud);
        }
        else if (!RunZUD && _zud is not null && !_zudStopping)
        {
            _ = StopZud();
        }
    }

    // Both servers listen where the device's services do. Discovery answers broadcasts only on every interface,
    // so it takes the service address only when discovery is sent to fixed addresses.
    internal ZudOptions DefaultZudOptions()
    {
        var address = ServiceAddress ?? IPAddress.Any;
        return new ZudOptions
        {
            Discovery = new DiscoveryOptions
            {
                TargetAddresses = DiscoveryTargetAddresses,
                ListenAddress = DiscoveryTargetAddresses.Count > 0 ? address : IPAddress.Any,
                ExitProcess = static code => Application.Quit(code),
            },
            Registration = new RegistrationServerOptions { Address = address },
        };
    }

    // A stop that came during the start ends it (the probe is cancelled); such a start has nothing to report.
    private async Task StartZudAsync(ZiriZud zud)
    {
        try
        {
            await zud.Start(-1).ConfigureAwait(false);
            if (!_zudStopping && !_shuttingDown)
            {
                VornaChannels.Info("ZUD started.");
            }
        }
        catch (Exception e) when (!_zudStopping && !_shuttingDown)
        {
            VornaChannels.Error("Failed in ServiceManager.StartZud. Error: " + e.Message);
        }
        catch (Exception)
        {
            // The start failed while the stop was under way; the stop reports the outcome.
        }
    }

    private async Task StopZudAsync(ZiriZud zud)
    {
        try
        {
            // The start's own last line comes before the stop's: the stop waits for the start it ended.
            await Task.WhenAll(zud.Stop(), _zudStart).WaitAsync(TimeSpan.FromMilliseconds(ZudStopTimeoutMilliseconds)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            VornaChannels.Error(string.Format(CultureInfo.InvariantCulture, "Failed in ServiceManager.StopZud. Error: the registration server did not stop within {0} ms.", ZudStopTimeoutMilliseconds));
        }
        catch (Exception e)
        {
            VornaChannels.Error("Failed in ServiceManager.StopZud. Error: " + e.Message);
        }

        // Written on the stopping task; the frame tick only reads them.
        _zud = null;
        _zudStopping = false;
        VornaChannels.Info("ZUD stopped.");
    }
}
