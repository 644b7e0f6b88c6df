using Grpc.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The servant of "Kelvo.HandSkeletonService": one shared hand stream for every client, started by the
/// first reader and stopped by the last; each reply goes to exactly one reader.
/// </summary>
/// <remarks>
/// Handlers run on gRPC threads; an empty queue is waited on through the frame loop's end-of-frame signal. The reader count changes only under the lock of the
/// service object, and starts and stops are posted to the main thread under it, so they run in count order.
/// </remarks>
public class HandSkeletonServiceAdapter : Kelvo.GRPC.DGS.HandSkeletonService.HandSkeletonServiceBase, IAdapter
{
    private int _streamCount;
    private Task? _pendingStart;

    /// <summary>Keeps <paramref name="handSkeletonService"/>, which may be absent from the scene.</summary>
    public HandSkeletonServiceAdapter(IHandSkeletonService? handSkeletonService)
    {
        HandSkeletonService = handSkeletonService;
    }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <summary>The engine-side hand service, or null when the scene has none.</summary>
    public IHandSkeletonService? HandSkeletonService { get; }

    /// <summary>Readers currently inside the streaming call.</summary>
    internal int StreamCount
    {
        get
        {
            var service = HandSkeletonService;
            if (service is null)
            {
                return 0;
            }

            lock (service)
            {
                return _streamCount;
            }
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// Ends with status OK however the stream ends; fails (Unknown) only when the scene has no hand service, and ends
    /// Unavailable when the device's stop refused its start.
    /// </remarks>
    public override async Task StartStreaming(Empty request, IServerStreamWriter<TwoHandsInfoResponse> responseStream, ServerCallContext context)
    {
        this.Log(request);
        var service = HandSkeletonService ?? throw ServantRefusal.Refusal(StatusCode.Unknown, "Exception was thrown by handler.");
        var token = context.CancellationToken;
        Task start;
        lock (service)
        {
            if (_streamCount++ == 0 || _pendingStart is null)
            {
                _pendingStart = VornaThread.Invoke(service.StartStreaming);
            }

            start = _pendingStart;
        }

        try
        {
            await start.ConfigureAwait(false);
            var queue = service.GetStream() ?? throw new InvalidOperationException("The hand skeleton service has no stream.");
            var frames = new FrameWaiter();
            try
            {
                while (!queue.IsCompleted)
                {
                    var reply = await QueueStream.TakeAsync(queue, frames, token).ConfigureAwait(false);
                    await responseStream.WriteAsync(reply, token).ConfigureAwait(false);
                }

                Sink.Info("Hand skeleton stream closed.");
            }
            catch (Exception)
            {
                // The client went away (write or wait cancelled) or the queue completed during the take.
                Sink.Warning("Hand skeleton stream closed on client side.");
            }
        }
        catch (Exception e) when (!ServantRefusal.IsStopping(e))
        {
            Sink.Error("HandSkeletonServiceAdapter.StartStreaming failed: " + e.Message);
        }
        finally
        {
            lock (service)
            {
                if (--_streamCount == 0)
                {
                    // A start the device's stop refused never ran: there is nothing to stop.
                    if (!ServantRefusal.IsStopping(_pendingStart?.Exception))
                    {
                        _ = VornaThread.Invoke(service.StopStreaming);
                    }

                    _pendingStart = null;
                }
            }
        }
    }

    private static VornaThread.ILog Sink => VornaThread.Log ?? FallbackLog;

    private static readonly VornaThread.ILog FallbackLog = new VornaThread.VornaThreadImpl.ConsoleLog();
}
