using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvo.Discovery.Internal;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery;

/// <summary>Datagram helpers of discovery and the registry key of a component record.</summary>
public static class Extensions
{
    internal const string DisposedSocketMessage = "SocketException (socket is probably disposed)";

    /// <summary>The registry key "{Id}@{Ip}:{Port}" of a record.</summary>
    public static string GetUniqueId(this ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        return string.Format(CultureInfo.InvariantCulture, "{0}@{1}:{2}", descriptor.Id, descriptor.Ip, descriptor.Port);
    }

    /// <summary>Sends the text as one datagram and returns the number of bytes sent.</summary>
    /// <remarks>Writes "{sender} sent: {text} " first. Send failures are thrown.</remarks>
    public static Task<int> SendAsync(this UdpClient client, string s, IPEndPoint endPoint, object sender, Encoding? encoding = null)
        => SendAsync(client, s, endPoint, sender, encoding, ConsoleLineSink.Instance);

    /// <summary>Sends the text as one datagram and blocks until it is sent.</summary>
    public static int Send(this UdpClient client, string s, IPEndPoint endPoint, object sender)
        => Send(client, s, endPoint, sender, ConsoleLineSink.Instance);

    /// <summary>Receives one datagram as UTF-8 text; failures become a failed response, nothing is thrown.</summary>
    /// <remarks>
    /// The token is looked at only before the receive starts; a receive in progress ends with a datagram or
    /// when the socket is closed.
    /// </remarks>
    public static Task<DiscoveryResponse> ReceiveStringAsync(this UdpClient client, CancellationToken ct = default)
        => ReceiveStringAsync(client, ct, ConsoleLineSink.Instance);

    internal static async Task<int> SendAsync(UdpClient client, string s, IPEndPoint endPoint, object sender, Encoding? encoding, ILineSink lines)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(s);
        var bytes = (encoding ?? Encoding.UTF8).GetBytes(s);
        lines.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} sent: {1} ", sender, s));
        return await client.SendAsync(bytes, bytes.Length, endPoint).ConfigureAwait(false);
    }

    internal static int Send(UdpClient client, string s, IPEndPoint endPoint, object sender, ILineSink lines)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(s);
        var bytes = Encoding.UTF8.GetBytes(s);
        lines.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} sent: {1} ", sender, s));
        return client.Send(bytes, bytes.Length, endPoint);
    }

    internal static async Task<DiscoveryResponse> ReceiveStringAsync(UdpClient client, CancellationToken ct, ILineSink lines)
    {
        if (ct.IsCancellationRequested)
        {
            return new DiscoveryResponse(false, "Receive cancel by token. Error: " + new OperationCanceledException(ct).Message, null);
        }

        try
        {
            var result = await client.ReceiveAsync().ConfigureAwait(false);
            if (result.RemoteEndPoint is null)
            {
                return DiscoveryResponse.FailResponse;
            }

            return new DiscoveryResponse(true, Encoding.UTF8.GetString(result.Buffer), result.RemoteEndPoint);
        }
        catch (ObjectDisposedException)
        {
            return new DiscoveryResponse(false, DisposedSocketMessage, null);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted)
        {
            // Closing the socket from this side (a timeout, a stop) aborts the pending receive.
            return new DiscoveryResponse(false, DisposedSocketMessage, null);
        }
        catch (SocketException)
        {
            return new DiscoveryResponse(false, "SocketException (socket is probably closed)", null);
        }
        catch (Exception e)
        {
            var text = e.ToString();
            lines.WriteLine(string.Format(CultureInfo.InvariantCulture, "Unexpected exception in {0}: {1}", "DiscoveryServer", text));
            return new DiscoveryResponse(false, text, null);
        }
    }
}
