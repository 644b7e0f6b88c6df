using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Ends every device-service call that the device's stop ends as Unavailable, "the device is stopping": a call whose
/// main-thread work the stop refused, whichever servant awaited the work, and a call that begins once the stop has.
/// </summary>
/// <remarks>
/// Without it the refusal leaves the handler as an unhandled exception: the server logs a failure for what is an
/// ordinary stop, and the peer reads Unknown. Servants that catch failures themselves let the stop pass. A stopping
/// server takes no new calls; it says so from the stop's first step rather than from its last. Any thread.
/// </remarks>
internal sealed class StoppingInterceptor(Func<bool> isStopping) : Interceptor
{
    /// <inheritdoc />
    public override async Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        RefuseIfStopping();
        try
        {
            return await continuation(request, context).ConfigureAwait(false);
        }
        catch (Exception e) when (ServantRefusal.IsStopping(e))
        {
            throw ServantRefusal.Stopping();
        }
    }

    /// <inheritdoc />
    public override async Task<TResponse> ClientStreamingServerHandler<TRequest, TResponse>(
        IAsyncStreamReader<TRequest> requestStream, ServerCallContext context, ClientStreamingServerMethod<TRequest, TResponse> continuation)
    {
        RefuseIfStopping();
        try
        {
            return await continuation(requestStream, context).ConfigureAwait(false);
        }
        catch (Exception e) when (ServantRefusal.IsStopping(e))
        {
            throw ServantRefusal.Stopping();
        }
    }

    /// <inheritdoc />
    public override async Task ServerStreamingServerHandler<TRequest, TResponse>(
        TRequest request, IServerStreamWriter<TResponse> responseStream, ServerCallContext context, ServerStreamingServerMethod<TRequest, TResponse> continuation)
    {
        RefuseIfStopping();
        try
        {
            await continuation(request, responseStream, context).ConfigureAwait(false);
        }
        catch (Exception e) when (ServantRefusal.IsStopping(e))
        {
            throw ServantRefusal.Stopping();
        }
    }

    /// <inheritdoc />
    public override async Task DuplexStreamingServerHandler<TRequest, TResponse>(
        IAsyncStreamReader<TRequest> requestStream, IServerStreamWriter<TResponse> responseStream, ServerCallContext context, DuplexStreamingServerMethod<TRequest, TResponse> continuation)
    {
        RefuseIfStopping();
        try
        {
            await continuation(requestStream, responseStream, context).ConfigureAwait(false);
        }
        catch (Exception e) when (ServantRefusal.IsStopping(e))
        {
            throw ServantRefusal.Stopping();
        }
    }

    private void RefuseIfStopping()
    {
        if (isStopping())
        {
            throw ServantRefusal.Stopping();
        }
    }
}
