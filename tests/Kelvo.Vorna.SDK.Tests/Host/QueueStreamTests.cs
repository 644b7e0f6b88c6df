using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK.Tests.Host;

public sealed class QueueStreamTests
{
    [Fact]
    public async Task TakeAsync_QueuedItemsAtOnce_AWaitingTakeWhenTheProducerAdds()
    {
        using var queue = new BlockingCollection<int>();
        queue.Add(1);
        queue.Add(2);

        var first = QueueStream.TakeAsync(queue, CancellationToken.None);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(1, await first);
        Assert.Equal(2, await QueueStream.TakeAsync(queue, CancellationToken.None));

        var waiting = QueueStream.TakeAsync(queue, CancellationToken.None).AsTask();
        Assert.False(waiting.IsCompleted);
        queue.Add(3);
        Assert.Equal(3, await waiting.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task TakeAsync_FailsAsATake_CancelledEvenWithItemsQueued_CompletedWhileWaiting()
    {
        using var queue = new BlockingCollection<int>();
        queue.Add(1);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await QueueStream.TakeAsync(queue, cancelled.Token));
        Assert.Single(queue);

        using var leaving = new CancellationTokenSource();
        queue.Take();
        var cancelledWait = QueueStream.TakeAsync(queue, leaving.Token).AsTask();
        leaving.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelledWait.WaitAsync(TimeSpan.FromSeconds(10)));

        var completedWait = QueueStream.TakeAsync(queue, CancellationToken.None).AsTask();
        queue.CompleteAdding();
        await Assert.ThrowsAsync<InvalidOperationException>(() => completedWait.WaitAsync(TimeSpan.FromSeconds(10)));
        await Assert.ThrowsAsync<InvalidOperationException>(async () => await QueueStream.TakeAsync(queue, CancellationToken.None));
    }
}
