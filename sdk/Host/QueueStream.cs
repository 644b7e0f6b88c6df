using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>Takes the items of a main-thread producer's queue for a server stream.</summary>
internal static class QueueStream
{
    /// <summary>
    /// The next item of <paramref name="queue"/>: at once when one is queued, else from a blocking take on a
    /// pool thread, since the producer may wait a whole frame interval for its next item.
    /// </summary>
    /// <remarks>
    /// A reader behind the producer thus makes no pool task per item. Fails as a take fails: with
    /// <see cref="OperationCanceledException"/> when <paramref name="token"/> is cancelled, with
    /// <see cref="InvalidOperationException"/> when the queue completes during the take.
    /// </remarks>
    public static ValueTask<T> TakeAsync<T>(BlockingCollection<T> queue, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        return queue.TryTake(out var item)
            ? new ValueTask<T>(item)
            : new ValueTask<T>(TakeOnPool(queue, token));
    }

    // Apart, so the fast path allocates no closure.
    private static Task<T> TakeOnPool<T>(BlockingCollection<T> queue, CancellationToken token) =>
        Task.Run(() => queue.Take(token), CancellationToken.None);
}
