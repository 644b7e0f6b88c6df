using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Diagnostics;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The one way a servant refuses a peer: a status that says why (NotFound for an unknown id, InvalidArgument
/// for a missing or malformed part, FailedPrecondition for a state that does not allow it, ResourceExhausted
/// for a bound, PermissionDenied for the device's own machinery) and a short detail.
/// </summary>
/// <remarks>
/// Outside text goes into a detail only through <see cref="Quote"/>, and every detail is cut to
/// <see cref="MaxDetailLength"/>: a status that echoes a long name overflows the client's metadata limit and
/// the peer then sees ResourceExhausted in place of the refusal. Work the device's stop refused ends its call as
/// <see cref="Stopping"/>, never as a failed handler. Any thread.
/// </remarks>
internal static class ServantRefusal
{
    /// <summary>The most characters of a refusal's detail; 512.</summary>
    public const int MaxDetailLength = 512;

    /// <summary>Writes "Servant.call failed processing received Request. Error: error" and returns the exception that ends the call.</summary>
    /// <remarks>
    /// The request is named by its message type, not printed: a refused request is often the oversized one. Any thread.
    /// </remarks>
    public static RpcException Refuse(this IAdapter adapter, IMessage request, StatusCode code, string error, [CallerMemberName] string caller = "")
    {
        var detail = Cap(error);
        VornaChannels.Error(string.Format(
            CultureInfo.InvariantCulture,
            "{0}.{1} failed processing received {2}. Error: {3}",
            adapter.GetType().Name,
            caller,
            request.Descriptor.Name,
            detail));
        return new RpcException(new Status(code, detail));
    }

    /// <summary>The exception that ends a call with <paramref name="code"/> and <paramref name="error"/>, without a log line.</summary>
    /// <remarks>For refusals decided inside the scene work, whose component writes its own line when it has one.</remarks>
    public static RpcException Refusal(StatusCode code, string error) => new(new Status(code, Cap(error)));

    /// <summary>Outside text as a refusal quotes it: at most a short prefix and its length.</summary>
    public static string Quote(string? text) => LogText.Quote(text);

    /// <summary>The detail of a call that the device's own stop ended; 'the device is stopping'.</summary>
    public const string StoppingDetail = "the device is stopping";

    /// <summary>The exception that ends a call the device's stop ended: Unavailable, <see cref="StoppingDetail"/>.</summary>
    /// <remarks>Unavailable tells the peer to try again elsewhere or later; the stop is ours, not a fault of its call.</remarks>
    public static RpcException Stopping() => Refusal(StatusCode.Unavailable, StoppingDetail);

    /// <summary>
    /// True when <paramref name="failure"/> is the stop's refusal of main-thread work, however it was wrapped on the
    /// way, or the status <see cref="Stopping"/> already made of it.
    /// </summary>
    /// <remarks>A wait for the task itself sees the refusal bare; a task's exception or a scheduler's may hold it inside.</remarks>
    public static bool IsStopping(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is VornaThread.StoppedException or RpcException { StatusCode: StatusCode.Unavailable, Status.Detail: StoppingDetail })
            {
                return true;
            }

            if (e is not (AggregateException { InnerExceptions.Count: 1 } or TaskSchedulerException))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>The status a deliberate check of the system's own code stands for, or null for any other failure.</summary>
    /// <remarks>
    /// The engine-side services throw with fixed types inside the scene (no such id, a malformed argument, a state
    /// that does not allow it); the servants' hand-off turns exactly those into their status. Only exceptions
    /// thrown by the system's own assemblies count: the same types thrown by the runtime (a missing dictionary key,
    /// a collection changed while walked) are faults and stay the handler failure they are, as do null and index
    /// faults, <see cref="ArgumentNullException"/> among them.
    /// </remarks>
    public static RpcException? FromServiceFailure(Exception failure)
    {
        if (IsStopping(failure))
        {
            return Stopping();
        }

        var code = failure switch
        {
            KeyNotFoundException => StatusCode.NotFound,
            _ when failure.GetType() == typeof(ArgumentException) => StatusCode.InvalidArgument,
            _ when failure.GetType() == typeof(InvalidOperationException) => StatusCode.FailedPrecondition,
            _ => (StatusCode?)null,
        };
        return code is { } c && ThrownByTheSystem(failure) ? Refusal(c, failure.Message) : null;
    }

    private static bool ThrownByTheSystem(Exception failure) =>
        failure.TargetSite?.DeclaringType?.Assembly.GetName().Name is { } name && name.StartsWith("Kelvo.", StringComparison.Ordinal);

    private static string Cap(string? error) => LogText.Quote(error, MaxDetailLength);
}
