using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvo.Discovery.Internal;

namespace Kelvo.Discovery;

/// <summary>Answers discovery requests on a UDP port with the registration port, or a version-mismatch text.</summary>
/// <remarks>
/// Made → <see cref="Start"/> → <see cref="Stop"/>; not restarted in place. One datagram is handled at a time on
/// the listening task. <see cref="Start"/> and <see cref="Stop"/> may be called from any thread.
/// </remarks>
public sealed class DiscoveryServer
{
    /// <summary>How much of a request's text a mismatch reply echoes, in UTF-8 bytes.</summary>
    /// <remarks>
    /// A request may be almost 64 KiB; echoing it whole would make a reply too large for one datagram.
    /// </remarks>
    internal const int MaxEchoedRequestBytes = 256;

    /// <summary>How long the probe for another server waits for a reply, in milliseconds.</summary>
    internal const int ProbeTimeoutInMs = 2000;

    internal const string OtherDiscoveryMessage =
        "Another discovery process is alive on the LAN. Cannot start discovery process. Make sure to close the other process before starting another one.";

    private const string SenderName = "DiscoveryServer";

    private readonly DiscoveryOptions _options;
    private readonly ILineSink _lines;
    private readonly Lock _gate = new();
    private UdpClient? _client;
    private CancellationTokenSource? _cancellationTokenSource;
    private Task? _listeningTask;
    private bool _stopped;

    /// <summary>Makes a server whose start-up probe broadcasts.</summary>
    public DiscoveryServer()
        : this(null)
    {
    }

    /// <summary>Makes a server whose start-up probe goes where the options say.</summary>
    public DiscoveryServer(DiscoveryOptions? options)
    {
        _options = options ?? new DiscoveryOptions();
        _lines = _options.Lines;
    }

    /// <summary>The UDP port the server listens on, 0 until it is bound.</summary>
    public int Port { get; private set; }

    /// <summary>The address and port the server's socket is bound to; null until it is bound.</summary>
    public IPEndPoint? LocalEndPoint { get; private set; }

    /// <summary>Probes for another discovery server, then binds the configured port and starts answering.</summary>
    /// <remarks>
    /// A configured port of 0 binds a port the system picks and skips the probe: no other server can be
    /// listening on a port nobody knows yet.
    /// </remarks>
    /// <exception cref="ApplicationException">Another discovery server answered and the process is not to be ended.</exception>
    /// <exception cref="SocketException">The port cannot be bound (a <see cref="DiscoveryBindException"/> naming the address).</exception>
    public Task Start(Config.DiscoveryConfig config, bool isExitUponOtherDiscovery)
        => Start(config, isExitUponOtherDiscovery, CancellationToken.None);

    /// <summary>As <see cref="Start(Config.DiscoveryConfig, bool)"/>; a cancelled <paramref name="ct"/> ends the probe at once and binds nothing.</summary>
    /// <remarks>The owner's stop cancels it, so a stop that comes during the probe does not wait out the probe's time-outs.</remarks>
    internal async Task Start(Config.DiscoveryConfig config, bool isExitUponOtherDiscovery, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(config);
        var port = config.DiscoveryPort;
        if (port != 0)
        {
            await CheckForOtherDiscovery(port, isExitUponOtherDiscovery, _options, ct).ConfigureAwait(false);
        }

        lock (_gate)
        {
            // A stop during the probe wins: nothing is bound.
            if (_stopped || ct.IsCancellationRequested)
            {
                return;
            }

            var client = Bind(new IPEndPoint(_options.ListenAddress, port));
            LocalEndPoint = (IPEndPoint)client.Client.LocalEndPoint!;
            Port = LocalEndPoint.Port;
            var cts = new CancellationTokenSource();
            _client = client;
            _cancellationTokenSource = cts;
            _listeningTask = Task.Run(() => ListenAsync(client, config, cts.Token));
        }
    }

    /// <summary>Stops answering: cancels, closes the socket, and completes when the listening task has ended.</summary>
    public Task Stop()
    {
        UdpClient? client;
        CancellationTokenSource? cts;
        Task? listening;
        lock (_gate)
        {
            _stopped = true;
            client = _client;
            cts = _cancellationTokenSource;
            listening = _listeningTask;
        }

        if (client is null || cts is null || listening is null)
        {
            return Task.CompletedTask;
        }

        cts.Cancel();
        client.Dispose();
        return listening;
    }

    /// <summary>Asks the network once for another discovery server on <paramref name="port"/>.</summary>
    /// <exception cref="ApplicationException">Another server answered and <paramref name="isExitUponOtherDiscovery"/> is false.</exception>
    public static Task CheckForOtherDiscovery(int port, bool isExitUponOtherDiscovery)
        => CheckForOtherDiscovery(port, isExitUponOtherDiscovery, null);

    /// <summary>Asks the targets of <paramref name="options"/> once for another discovery server on <paramref name="port"/>.</summary>
    /// <remarks>
    /// Any reply counts, a version mismatch included. With <paramref name="isExitUponOtherDiscovery"/> the
    /// line is written and the process is ended through <see cref="DiscoveryOptions.ExitProcess"/>.
    /// </remarks>
    /// <exception cref="ApplicationException">Another server answered and the process was not ended.</exception>
    public static Task CheckForOtherDiscovery(int port, bool isExitUponOtherDiscovery, DiscoveryOptions? options)
        => CheckForOtherDiscovery(port, isExitUponOtherDiscovery, options, CancellationToken.None);

    // A cancelled probe found nobody: the stop that cancelled it binds nothing anyway.
    private static async Task CheckForOtherDiscovery(int port, bool isExitUponOtherDiscovery, DiscoveryOptions? options, CancellationToken ct)
    {
        options ??= new DiscoveryOptions();
        var response = await new DiscoveryClient(options).DiscoverOnce(port, ct, ProbeTimeoutInMs).ConfigureAwait(false);
        if (!response.Success || ct.IsCancellationRequested)
        {
            return;
        }

        if (isExitUponOtherDiscovery)
        {
            options.Lines.WriteLine(OtherDiscoveryMessage);
            options.ExitProcess(1);
        }

        // Reached also when an exit hook returns: the server must not start beside the other one.
        throw new ApplicationException(OtherDiscoveryMessage);
    }

    // The socket's own error does not say where it tried; the caller's log line should.
    private static UdpClient Bind(IPEndPoint endPoint)
    {
        try
        {
            return new UdpClient(endPoint);
        }
        catch (SocketException e)
        {
            throw new DiscoveryBindException(endPoint, e);
        }
    }

    internal static string BuildReply(Config.DiscoveryConfig config, string request, out bool versionMatches)
    {
        versionMatches = string.Equals(request, config.Version, StringComparison.Ordinal);
        return versionMatches
            ? config.RegistrationPort.ToString(CultureInfo.InvariantCulture)
            : "Version mismatch. Server version is: " + config.Version + ". Client version is: " + Cap(request);
    }

    // Cuts at a character boundary so the echo stays valid UTF-8.
    internal static string Cap(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) <= MaxEchoedRequestBytes)
        {
            return text;
        }

        var length = 0;
        var bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > MaxEchoedRequestBytes)
            {
                break;
            }

            bytes += rune.Utf8SequenceLength;
            length += rune.Utf16SequenceLength;
        }

        return text[..length];
    }

    private async Task ListenAsync(UdpClient client, Config.DiscoveryConfig config, CancellationToken token)
    {
        try
        {
            _lines.WriteLine(string.Format(CultureInfo.InvariantCulture, "Starting discovery server on port {0}", Port));
            // No check of the token before the first receive: a stop that comes before the loop starts still ends
            // it through the receive, with its one failure line, like a stop at any later moment.
            while (true)
            {
                var request = await Extensions.ReceiveStringAsync(client, token, _lines).ConfigureAwait(false);
                if (!request.Success)
                {
                    // The socket this server's own stop closed is the stop, not a failure.
                    if (token.IsCancellationRequested)
                    {
                        break;
                    }

                    _lines.WriteLine("Failed in receving string from discovery server. Error: " + request.Message);
                    if (request.Message == Extensions.DisposedSocketMessage)
                    {
                        // A closed socket never receives again; looping on it would only spin.
                        break;
                    }

                    continue;
                }

                var reply = BuildReply(config, request.Message, out var matches);
                _lines.WriteLine(string.Format(
                    CultureInfo.InvariantCulture,
                    "{0} received: {1}. Version matches: {2}",
                    SenderName,
                    Cap(request.Message),
                    matches ? "True" : "False"));
                try
                {
                    await Extensions.SendAsync(client, reply, request.RemoteEndPoint!, SenderName, null, _lines).ConfigureAwait(false);
                }
                catch (Exception e) when (!token.IsCancellationRequested)
                {
                    // One unanswerable datagram must not end discovery for everyone else.
                    _lines.WriteLine("Failed in Listen to incoming discovery messages. Error: " + e.Message);
                }
            }
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            _lines.WriteLine("Failed in Listen to incoming discovery messages. Error: " + e.Message);
        }
        catch (Exception)
        {
            // Ended by this server's own stop.
        }
    }
}
