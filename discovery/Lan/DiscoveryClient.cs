using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kelvo.Discovery.Internal;

namespace Kelvo.Discovery;

/// <summary>Finds a registration server by asking the network with one UDP datagram.</summary>
/// <remarks>Holds no state of its own; each send opens and closes its own socket. Any thread.</remarks>
public sealed class DiscoveryClient
{
    private const string SenderName = "DiscoveryClient";

    private static int _connectionAttempts;

    private readonly IReadOnlyList<IPAddress> _targets;
    private readonly ILineSink _lines;
    private readonly Func<IPAddress> _localAddress;

    /// <summary>Makes a client that broadcasts to the subnet, then to 255.255.255.255.</summary>
    public DiscoveryClient()
        : this(null)
    {
    }

    /// <summary>Makes a client with the given targets; null means the broadcast defaults.</summary>
    public DiscoveryClient(DiscoveryOptions? options)
    {
        options ??= new DiscoveryOptions();
        _targets = [.. options.TargetAddresses];
        _lines = options.Lines;
        _localAddress = options.LocalAddress;
    }

    /// <summary>The index of the latest try of any <see cref="Discover"/> in the process, counting from 0.</summary>
    public static int ConnectionAttempts
    {
        get => Volatile.Read(ref _connectionAttempts);
        private set => Volatile.Write(ref _connectionAttempts, value);
    }

    /// <summary>Tries up to <paramref name="retryCount"/> times to find a registration server.</summary>
    /// <returns>On success, the registration endpoint (the replying host with the answered port) and the reply.</returns>
    /// <exception cref="DiscoveryReplyException">A reply was not a port number from 0 to 65535; no further tries are made.</exception>
    public async Task<DiscoveryResponse> Discover(int port, CancellationToken ct, int timeoutInMs, int retryInteralInMs, int retryCount)
    {
        for (var i = 0; i < retryCount && !ct.IsCancellationRequested; i++)
        {
            ConnectionAttempts = i;
            var response = await DiscoverOnce(port, ct, timeoutInMs).ConfigureAwait(false);
            if (response.Success)
            {
                var registrationPort = ParseRegistrationPort(response.Message);
                return new DiscoveryResponse(true, response.Message, new IPEndPoint(response.RemoteEndPoint!.Address, registrationPort));
            }

            // A cancelled pause ends the tries at the check above at once, so a shutdown never waits out a pause.
            try
            {
                await Task.Delay(Math.Max(0, retryInteralInMs), ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return new DiscoveryResponse(false, "Failed to discovery", null);
    }

    /// <summary>One request to the subnet broadcast and, only without a reply, one to 255.255.255.255.</summary>
    /// <remarks>
    /// Never throws; a failure becomes a failed response. On a machine with no network route the one request goes
    /// to 127.0.0.1 instead (said once, <see cref="Kelvo.Vorna.SDK.Utilities.NetworkUtils.NoRouteLine"/>).
    /// </remarks>
    public async Task<DiscoveryResponse> DiscoverOnce(int port, CancellationToken ct, int timeoutInMs)
    {
        DiscoveryResponse response;
        var loopbackOnly = false;
        try
        {
            var first = _targets.Count > 0 ? _targets[0] : SubnetBroadcast.Find(_localAddress, _lines, out loopbackOnly);
            response = await SendToBroadcast(port, first, ct, timeoutInMs).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _lines.WriteLine("Failed in broadcast within the subnet DiscoveryClient.DiscoverOnce. Error: " + e.Message);
            response = new DiscoveryResponse(false, e.Message, null);
        }

        // Without a network route the global broadcast cannot leave either; the loopback was the one place to ask.
        if (response.Success || ct.IsCancellationRequested || loopbackOnly)
        {
            return response;
        }

        IReadOnlyList<IPAddress> rest = _targets.Count > 0 ? [.. _targets.Skip(1)] : [IPAddress.Broadcast];
        foreach (var target in rest)
        {
            try
            {
                response = await SendToBroadcast(port, target, ct, timeoutInMs).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _lines.WriteLine("Failed in general broadcast DiscoveryClient.DiscoverOnce. Error: " + e.Message);
                response = new DiscoveryResponse(false, e.Message, null);
            }

            if (response.Success)
            {
                return response;
            }
        }

        return response;
    }

    /// <summary>Sends one request to (<paramref name="broadcastAddress"/>, <paramref name="port"/>) and waits at most <paramref name="timeoutInMs"/> for the first reply.</summary>
    /// <exception cref="SocketException">The request could not be sent.</exception>
    public async Task<DiscoveryResponse> SendToBroadcast(int port, IPAddress broadcastAddress, CancellationToken ct, int timeoutInMs)
    {
        ArgumentNullException.ThrowIfNull(broadcastAddress);
        var client = new UdpClient(AddressFamily.InterNetwork) { EnableBroadcast = true };
        try
        {
            // Closing the socket is what ends a receive that nobody answers; a late reply is lost with it.
            using var timer = new Timer(static state => ((UdpClient)state!).Dispose(), client, Math.Max(0, timeoutInMs), Timeout.Infinite);
            var version = ConfigLoader.Instance.Discovery.Version;
            Extensions.Send(client, version, new IPEndPoint(broadcastAddress, port), SenderName, _lines);

            // A cancellation ends the wait the same way, so a shutdown does not wait out the time-out.
            using var cancelled = ct.Register(static state => ((UdpClient)state!).Dispose(), client);
            var response = await Extensions.ReceiveStringAsync(client, ct, _lines).ConfigureAwait(false);
            await timer.DisposeAsync().ConfigureAwait(false);

            // A try its caller cancelled is that caller's stop; it got no answer to report.
            if (response.Success || !ct.IsCancellationRequested)
            {
                _lines.WriteLine("Client got response: " + response.ToString());
            }

            return response;
        }
        finally
        {
            client.Dispose();
        }
    }

    private static int ParseRegistrationPort(string reply)
    {
        if (!int.TryParse(reply, NumberStyles.Integer, CultureInfo.InvariantCulture, out var registrationPort))
        {
            throw new DiscoveryReplyException(
                string.Format(CultureInfo.InvariantCulture, "The discovery reply '{0}' is not a registration port.", Shorten(reply)),
                reply);
        }

        if (registrationPort is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            throw new DiscoveryReplyException(
                string.Format(CultureInfo.InvariantCulture, "The discovery reply '{0}' is not a valid port (0 to 65535).", Shorten(reply)),
                reply,
                new ArgumentOutOfRangeException(nameof(reply), registrationPort, "Invalid port."));
        }

        return registrationPort;
    }

    // A peer controls the reply text; keep error messages readable.
    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
