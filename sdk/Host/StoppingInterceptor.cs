using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Ends every device-service call whose main-thread work the device's stop refused as Unavailable, "the device is
/// stopping", whichever servant awaited the work.
/// </summary>
/// <remarks>
/// Without it the refusal leaves the handler as an unhandled exception: the server logs a failure for what is an
/// ordinary stop, and the peer reads Unknown. Servants that catch failures themselves let the stop pass. Any thread.
/// </remarks>
internal sealed class StoppingInterceptor : Interceptor
{
    /// <inheritdoc />
    public override async Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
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
        try
        {
            await continuation(requestStream, responseStream, context).ConfigureAwait(false);
        }
        catch (Exception e) when (ServantRefusal.IsStopping(e))
        {
            throw ServantRefusal.Stopping();
        }
    }
}
