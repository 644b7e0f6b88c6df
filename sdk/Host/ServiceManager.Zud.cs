using System.Net;
using Kelvo.Discovery;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class ServiceManager
{
    private volatile ZiriZud? _zud;
    private volatile bool _zudStopping;

    /// <summary>Settings of the next in-process registration server; null (the default) builds them from <see cref="DiscoveryTargetAddresses"/>.</summary>
    internal ZudOptions? ZudOptions { get; set; }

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
        EngineLog.Info("Stopping ZUD...");
        return StopZudAsync(zud);
    }

    private void UpdateZud()
    {
        if (RunZUD && _zud is null)
        {
            EngineLog.Info("Starting ZUD...");
            var zud = new ZiriZud(ZudOptions ?? DefaultZudOptions());
            _zud = zud;

            // The default discovery port stays in force: the manager's own port is for finding servers.
            _ = StartZudAsync(zud);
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
            },
            Registration = new RegistrationServerOptions { Address = address },
        };
    }

    private static async Task StartZudAsync(ZiriZud zud)
    {
        try
        {
            await zud.Start(-1).ConfigureAwait(false);
            VornaChannels.Info("ZUD started.");
        }
        catch (Exception e)
        {
            VornaChannels.Error("Failed in ServiceManager.StartZud. Error: " + e.Message);
        }
    }

    private async Task StopZudAsync(ZiriZud zud)
    {
        try
        {
            await zud.Stop().ConfigureAwait(false);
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
