using System.Collections.Concurrent;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side hand stream as its gRPC servant sees it.</summary>
public interface IHandSkeletonService
{
    /// <summary>The current hand queue: null before the first start, completed after a stop.</summary>
    /// <remarks>Any thread.</remarks>
    BlockingCollection<TwoHandsInfoResponse>? GetStream();

    /// <summary>Makes a new queue and adds one reply to it every engine frame from the next one on.</summary>
    /// <remarks>Main thread. While streaming already, only logs an error.</remarks>
    void StartStreaming();

    /// <summary>Completes the queue and stops the per-frame routine.</summary>
    /// <remarks>Main thread. While not streaming, only logs an error.</remarks>
    void StopStreaming();
}
