using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

public abstract partial class VornaThread
{
    // Set by FailPending for the one task it is about to run, and cleared by that task's body before anything else
    // can run on this thread (its waiters' continuations included), so no other work is ever refused by mistake.
    [ThreadStatic]
    private static string? _refusal;

    /// <summary>
    /// Fails every task waiting in the four queues without running its work: whoever awaits one receives a
    /// <see cref="StoppedException"/> carrying <paramref name="reason"/>.
    /// </summary>
    /// <returns>How many tasks were failed.</returns>
    /// <remarks>
    /// For a host whose main thread drains no more (its owner is shutting down): a caller awaiting queued scene
    /// work then ends instead of waiting for ever. Work posted afterwards is queued as usual. Any thread; a task
    /// that a concurrent drain takes first simply runs.
    /// </remarks>
    protected static int FailPending(string reason)
    {
        var failed = 0;
        foreach (var queue in (ConcurrentQueue<Task>[])[_onAny, _onFixedUpdate, _onUpdate, _onLateUpdate])
        {
            while (queue.TryDequeue(out var task))
            {
                _refusal = reason ?? string.Empty;
                try
                {
                    // The body sees the refusal and throws it in place of the work; the task ends faulted with it.
                    // The default scheduler runs it inline here, whatever scheduler the calling code runs under.
                    task.RunSynchronously(TaskScheduler.Default);
                }
                catch (InvalidOperationException)
                {
                    // Already started or completed elsewhere: nothing left to fail.
                    continue;
                }
                finally
                {
                    _refusal = null;
                }

                failed++;
            }
        }

        return failed;
    }

    // Every posted task runs through one of these two bodies. A queued task is created cold and without a
    // cancellation token, so running it with the refusal set is the one way to end it without its work; and it
    // ends with the refusal itself, not with a scheduler's exception around it that every waiter would have to open.
    private static void RunAction(object? action)
    {
        ThrowIfRefused();
        ((Action)action!)();
    }

    private static T RunFunction<T>(object? function)
    {
        ThrowIfRefused();
        return ((Func<T>)function!)();
    }

    private static void ThrowIfRefused()
    {
        if (_refusal is { } reason)
        {
            _refusal = null;
            throw new StoppedException(reason);
        }
    }

    /// <summary>What a caller awaiting main-thread work receives when the work was failed unrun because the main thread stopped draining.</summary>
    /// <remarks>An ordinary cancellation: the stop that ended the work is the owner's, not a failure of the work.</remarks>
    public sealed class StoppedException(string reason) : OperationCanceledException(reason);
}
