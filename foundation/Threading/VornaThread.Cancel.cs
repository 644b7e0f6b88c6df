using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

public abstract partial class VornaThread
{
    /// <summary>
    /// Fails every task waiting in the four queues without running its work: whoever awaits one sees an error
    /// whose inner exception is an <see cref="OperationCanceledException"/> carrying <paramref name="reason"/>.
    /// </summary>
    /// <returns>How many tasks were failed.</returns>
    /// <remarks>
    /// For a host whose main thread drains no more (its owner is shutting down): a caller awaiting queued scene
    /// work then ends instead of waiting for ever. Work posted afterwards is queued as usual. Any thread; a task
    /// that a concurrent drain takes first simply runs.
    /// </remarks>
    protected static int FailPending(string reason)
    {
        var refusing = new RefusingScheduler(reason ?? string.Empty);
        var failed = 0;
        foreach (var queue in (ConcurrentQueue<Task>[])[_onAny, _onFixedUpdate, _onUpdate, _onLateUpdate])
        {
            while (queue.TryDequeue(out var task))
            {
                try
                {
                    task.Start(refusing);
                }
                catch (TaskSchedulerException)
                {
                    // Expected: the refusal has left the task faulted, and its waiter sees that.
                }
                catch (InvalidOperationException)
                {
                    // Already started or completed elsewhere: nothing left to fail.
                    continue;
                }

                failed++;
            }
        }

        return failed;
    }

    // A queued task is created cold and without a cancellation token, so nothing can cancel it directly; a
    // scheduler that refuses to queue it is the one way to complete it without running its work.
    private sealed class RefusingScheduler(string reason) : TaskScheduler
    {
        protected override void QueueTask(Task task) => throw new OperationCanceledException(reason);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }
}
