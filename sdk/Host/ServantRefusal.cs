using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Grpc.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>Refuses a peer's request that is out of bounds before any work starts: one log line and a status for the peer.</summary>
internal static class ServantRefusal
{
    /// <summary>Writes "Servant.call failed processing received Request. Error: error" and returns the exception that ends the call.</summary>
    /// <remarks>
    /// The request is named by its message type, not printed: a refused request is often the oversized one. Any thread.
    /// </remarks>
    public static RpcException Refuse(this IAdapter adapter, IMessage request, StatusCode code, string error, [CallerMemberName] string caller = "")
    {
        VornaChannels.Error(string.Format(
            CultureInfo.InvariantCulture,
            "{0}.{1} failed processing received {2}. Error: {3}",
            adapter.GetType().Name,
            caller,
            request.Descriptor.Name,
            error));
        return new RpcException(new Status(code, error));
    }
}
