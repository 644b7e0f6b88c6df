using System.Globalization;
using System.Net;

namespace Kelvo.Discovery;

/// <summary>The outcome of one discovery receive: the text received, or why nothing was.</summary>
public readonly struct DiscoveryResponse
{
    /// <summary>A failed receive without message or endpoint.</summary>
    public static readonly DiscoveryResponse FailResponse = new(false, string.Empty, null);

    /// <summary>Whether a datagram was received.</summary>
    public readonly bool Success;

    /// <summary>The received text, or a failure text; never null.</summary>
    public readonly string Message;

    /// <summary>The sender of the received datagram; after a successful discovery, the registration endpoint.</summary>
    public readonly IPEndPoint? RemoteEndPoint;

    /// <summary>Makes a response.</summary>
    public DiscoveryResponse(bool success, string? message, IPEndPoint? remoteEndPoint)
    {
        Success = success;
        Message = message ?? string.Empty;
        RemoteEndPoint = remoteEndPoint;
    }

    /// <inheritdoc />
    public override string ToString()
    {
        var endPoint = RemoteEndPoint is null
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", RemoteEndPoint.Address, RemoteEndPoint.Port);
        return string.Format(
            CultureInfo.InvariantCulture,
            "{0} {1}. {2}:{3}. Message: {4}.",
            nameof(DiscoveryResponse),
            Success ? "succeeded" : "failed",
            "RemoteEndPoint",
            endPoint,
            Message ?? string.Empty);
    }
}
