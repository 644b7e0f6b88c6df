using System.Net;
using System.Net.Sockets;

namespace Kelvo.Discovery;

/// <summary>A discovery server could not bind its UDP port; the message names the address and port it tried.</summary>
/// <remarks>Still a <see cref="SocketException"/> with the socket's own error code, so existing handlers catch it.</remarks>
public sealed class DiscoveryBindException : SocketException
{
    private readonly string _message;

    /// <summary>Makes the error for the endpoint that could not be bound.</summary>
    public DiscoveryBindException(IPEndPoint endPoint, SocketException cause)
        : base((cause ?? throw new ArgumentNullException(nameof(cause))).ErrorCode)
    {
        EndPoint = endPoint ?? throw new ArgumentNullException(nameof(endPoint));
        _message = "Failed to bind to address udp://" + endPoint + ": " + cause.Message;
    }

    /// <summary>The address and port that could not be bound.</summary>
    public IPEndPoint EndPoint { get; }

    /// <inheritdoc />
    public override string Message => _message;
}
