using System.Diagnostics;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>
/// A dispatcher host driven by the test: constructing it records the calling thread as the main
/// thread and installs a recording sink; the test drains the queues itself.
/// </summary>
internal sealed class TestDispatcher : VornaThread
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public TestDispatcher()
    {
        Log = Recorded;
        MaxQueueSize = DefaultMaxQueueSize;

        // Work left queued by an earlier test must not run inside this test's drains.
        DrainAll();
    }

    public RecordingLog Recorded { get; } = new();

    /// <summary>Fails every queued task unrun, as a host that stops draining does.</summary>
    public static int Fail(string reason) => FailPending(reason);

    public void DrainAll()
    {
        FixedUpdate();
        Update();
        LateUpdate();
    }

    /// <summary>Drains on the calling thread until <paramref name="done"/> holds; false on time-out.</summary>
    /// <remarks>Yields between drains instead of sleeping: the work arrives from network threads.</remarks>
    public bool PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? Timeout;
        while (true)
        {
            DrainAll();
            if (done())
            {
                return true;
            }

            if (clock.Elapsed > limit)
            {
                return false;
            }

            Thread.Yield();
        }
    }

    /// <summary>Queues <paramref name="count"/> empty tasks from another thread, so they wait for a drain.</summary>
    public static void QueueFromWorker(int count)
    {
        var worker = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                _ = Invoke(static () => { });
            }
        });
        worker.Start();
        worker.Join();
    }
}
