using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Kelvo.Vorna.SDK;

/// <summary>Takes the items of a main-thread producer's queue for a server stream.</summary>
internal static class QueueStream
{
    private const string CompletedText = "The collection has been marked as complete with regards to additions.";

    /// <summary>
    /// The next item of <paramref name="queue"/>: at once when one is queued, else after the end of a frame that
    /// left one, waiting on the frame loop's signal through the stream's own <paramref name="frames"/>.
    /// </summary>
    /// <remarks>
    /// No thread is held while the queue is empty, and a reader behind the producer waits for nothing. Fails as
    /// a take fails: with <see cref="OperationCanceledException"/> when <paramref name="token"/> is cancelled,
    /// with <see cref="InvalidOperationException"/> when the queue is completed and empty.
    /// </remarks>
    public static ValueTask<T> TakeAsync<T>(BlockingCollection<T> queue, FrameWaiter frames, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        return queue.TryTake(out var item)
            ? new ValueTask<T>(item)
            : TakeAfterFramesAsync(queue, frames, token);
    }

    // Pooled: a stream waits here about once a frame, and each wait must not cost a new state machine.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<T> TakeAfterFramesAsync<T>(BlockingCollection<T> queue, FrameWaiter frames, CancellationToken token)
    {
        while (true)
        {
            if (queue.IsCompleted)
            {
                throw new InvalidOperationException(CompletedText);
            }

            await frames.WaitPastAsync(VornaThread.FrameCount, token).ConfigureAwait(false);
            if (queue.TryTake(out var item))
            {
                return item;
            }
        }
    }
}
