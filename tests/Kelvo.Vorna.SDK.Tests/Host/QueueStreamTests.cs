/*
 * Checks QueueStream.TakeAsync, which takes from a BlockingCollection without blocking the thread.
 * A queued item is returned at once; otherwise the take waits for a frame's end, which the tests
 * bring about by draining the dispatcher, and then looks again. Cancelled and completed queues
 * fail with the same exception types as a blocking Take.
 */
using System.Collections.Concurrent;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Host;

public sealed class QueueStreamTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TestDispatcher _dispatcher = new();
    private readonly FrameWaiter _frames = new();

    [Fact]
    public async Task TakeAsync_QueuedItemsAtOnce_AWaitingTakeAtTheNextFrameEnd()
    {
        using var queue = new BlockingCollection<int>();
        queue.Add(1);
        queue.Add(2);

        var first = QueueStream.TakeAsync(queue, _frames, CancellationToken.None);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(1, await first);
        Assert.Equal(2, await QueueStream.TakeAsync(queue, _frames, CancellationToken.None));

        var waiting = QueueStream.TakeAsync(queue, _frames, CancellationToken.None).AsTask();
        queue.Add(3);
        // Adding an item does not wake the take by itself; only the drain below lets it look at
        // the queue again.
        Assert.False(waiting.IsCompleted, "the take did not wait for the frame's end");
        _dispatcher.DrainAll();
        Assert.Equal(3, await waiting.WaitAsync(Bound));
    }

    [Fact]
    public async Task TakeAsync_FailsAsATake_CancelledEvenWithItemsQueued_CompletedWhileWaiting()
    {
        using var queue = new BlockingCollection<int>();
        queue.Add(1);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await QueueStream.TakeAsync(queue, _frames, cancelled.Token));
        // Cancellation wins over a queued item, and the item stays in the queue for the next
        // taker.
        Assert.Single(queue);

        using var leaving = new CancellationTokenSource();
        // Empties the queue so that the next take has to wait.
        queue.Take();
        var cancelledWait = QueueStream.TakeAsync(queue, _frames, leaving.Token).AsTask();
        leaving.Cancel();
        // No drain comes before this, so cancelling has to end the wait without a frame.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelledWait.WaitAsync(Bound));

        var completedWait = QueueStream.TakeAsync(queue, _frames, CancellationToken.None).AsTask();
        queue.CompleteAdding();
        _dispatcher.DrainAll();
        await Assert.ThrowsAsync<InvalidOperationException>(() => completedWait.WaitAsync(Bound));
        await Assert.ThrowsAsync<InvalidOperationException>(async () => await QueueStream.TakeAsync(queue, _frames, CancellationToken.None));
    }
}
