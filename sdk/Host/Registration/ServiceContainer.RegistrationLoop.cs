using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Core;
using Kelvo.Discovery;
using Kelvo.GRPC.ZUD;
using ZUD.Core;

namespace Kelvo.Vorna.SDK;

public partial class ServiceContainer
{
    /// <summary>The module named in the loop's failure line.</summary>
    internal const string ModuleName = "Kelvo.Vorna.SDK";

    /// <summary>The pause after an attempt that found no registration server, in milliseconds; 1000.</summary>
    /// <remarks>
    /// A peer answering discovery with garbage answers at once; without a pause the loop would spin on it.
    /// Matches the discovery client's own pause between unanswered tries.
    /// </remarks>
    internal const int FailedAttemptPauseMilliseconds = 1000;

    /// <summary>Runs attempts until <paramref name="token"/> (this start's token) is cancelled.</summary>
    /// <remarks>
    /// The loop watches only the token of the start that launched it, so it never runs on into a later start.
    /// A failed attempt (no server found, a garbled discovery reply, a name that does not resolve) is logged and
    /// retried after a short pause: registration does not end until the container is shut down.
    /// </remarks>
    internal async Task StartConnectToZUDLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var found = false;
            try
            {
                found = await ConnectToZUD(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                VornaChannels.Error(string.Format(CultureInfo.InvariantCulture, "{0} failed in {1}. Error: {2}", ModuleName, nameof(ConnectToZUD), e.Message));
            }
            catch (OperationCanceledException)
            {
                // Shutdown while resolving or discovering: the loop ends below.
            }

            VornaChannels.Info("Connection to ZUD lost, trying to reconnect!");
            ClearAllComponents();
            if (!found && !token.IsCancellationRequested)
            {
                await PauseAsync(token).ConfigureAwait(false);
            }
        }

        VornaChannels.Info("Connection to ZUD lost!");
    }

    /// <summary>One attempt: find the server, follow its component list, register and keep alive until the link ends.</summary>
    /// <returns>False when no registration server was found.</returns>
    internal async Task<bool> ConnectToZUD(CancellationToken token)
    {
        var client = await DiscoverZUD(token).ConfigureAwait(false);
        if (client is null)
        {
            return false;
        }

        if (token.IsCancellationRequested)
        {
            return true;
        }

        InitSkeletonClient(client);
        if (token.IsCancellationRequested)
        {
            return true;
        }

        await RegisterAndKeepAlive(client, token).ConfigureAwait(false);
        return true;
    }

    /// <summary>Finds the registration server by the dedicated name or by discovery; null when none was found.</summary>
    internal async Task<RegistrationClient?> DiscoverZUD(CancellationToken token)
    {
        IsConnected = false;
        var previous = Interlocked.Exchange(ref _registrationClient, null);
        previous?.Dispose();

        var client = string.IsNullOrEmpty(DedicatedServerAddress)
            ? await DiscoverOnLan(token).ConfigureAwait(false)
            : await ResolveDedicatedServer(token).ConfigureAwait(false);
        if (client is null)
        {
            return null;
        }

        if (token.IsCancellationRequested)
        {
            // The shutdown may have looked for a client before this one was stored; it must not outlive the run.
            client.Dispose();
            return null;
        }

        client.OverrideWriteLine = static line => VornaChannels.Info(line);
        _registrationClient = client;
        IsConnected = true;
        return client;
    }

    private async Task<RegistrationClient?> ResolveDedicatedServer(CancellationToken token)
    {
        var name = DedicatedServerAddress;
        IPAddress[] addresses;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(name, token).ConfigureAwait(false);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData)
        {
            // The resolver reports a name without addresses as an error; that is the "no address" case, any
            // other resolver failure escapes the attempt.
            addresses = [];
        }

        // Names often resolve to IPv6 first; the registration server and the peers listen on IPv4.
        var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
        _dedicatedServerIPAddress = address;
        if (address is null)
        {
            VornaChannels.Error("Failed in ServiceContainer.DiscoverZUD. Cannot get host addresses for dedicated server address " + name);
            return null;
        }

        var port = ConfigLoader.Instance.Discovery.RegistrationPort;
        VornaChannels.Info("Starting remote registration client at: " + EndPointKey(AddressText(address), port));
        return new RegistrationClient(address, port);
    }

    private async Task<RegistrationClient?> DiscoverOnLan(CancellationToken token)
    {
        var port = DiscoveryPort > 0 ? DiscoveryPort : ConfigLoader.Instance.Discovery.DiscoveryPort;
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} is discovering ZUD at discovery port: {1}.", nameof(ServiceContainer), port));
        (bool Found, RegistrationClient? Client) result;
        try
        {
            var options = new DiscoveryOptions { TargetAddresses = DiscoveryTargetAddresses };
            result = await ZUDUtil.TryGetRegistrationService(port, options, token).ConfigureAwait(false);
        }
        catch (DiscoveryReplyException e)
        {
            // A version mismatch or a garbled reply: one failed attempt, another server may answer next time.
            VornaChannels.Error("Failed in ServiceContainer.DiscoverZUD. Error: " + e.Message);
            VornaChannels.Error("TryGetRegistrationService did not succeed. Cannot start service.");
            return null;
        }

        if (token.IsCancellationRequested)
        {
            VornaChannels.Warning("TryGetRegistrationService was cancelled.");
            result.Client?.Dispose();
            return null;
        }

        if (!result.Found || result.Client is null)
        {
            VornaChannels.Error("TryGetRegistrationService did not succeed. Cannot start service.");
            return null;
        }

        VornaChannels.Info("ServiceContainer ZUD discovered on " + result.Client.EndPoint + ".");
        return result.Client;
    }

    /// <summary>Follows the server's component list; the first subscriber starts the client's listening task.</summary>
    internal void InitSkeletonClient(RegistrationClient client)
    {
        VornaChannels.Info("ServiceContainer initializing skeleton client...");
        client.ComponentListChanged += OnRegistratedComponentsChanged;
        VornaChannels.Info("ServiceContainer initializing skeleton client completed successfully.");
    }

    /// <summary>Registers the own record and waits until the keep-alive link ends, for whatever reason.</summary>
    internal async Task RegisterAndKeepAlive(RegistrationClient client, CancellationToken token)
    {
        VornaChannels.Info(string.Format(CultureInfo.InvariantCulture, "{0} registering component: {1}.", nameof(ServiceContainer), _registeredComponent));
        _registeredComponent.Type = IsDedicatedGameServer ? ComponentType.Dgscomponent : ComponentType.DeviceComponent;

        // The shutdown ends the link through the stored client; this covers a shutdown that came just before.
        using var stop = token.Register(client.Shutdown);
        var registration = client.Register([_registeredComponent]);
        VornaChannels.Info("ServiceContainer registration completed.");
        await registration.ConfigureAwait(false);
    }

    private static async Task PauseAsync(CancellationToken token)
    {
        try
        {
            await Task.Delay(FailedAttemptPauseMilliseconds, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Shutdown during the pause: the loop's check ends it.
        }
    }

    // IPv6 addresses are bracketed so that "address:port" stays readable and parses as an endpoint.
    private static string AddressText(IPAddress address) => ComponentRecordLimits.AddressText(address);
}
