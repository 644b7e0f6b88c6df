using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Infrastructure;

/// <summary>
/// A dispatcher host driven by the test itself: constructing it records the calling thread as the
/// main thread and installs a recording sink; the tick methods are the host's drain calls.
/// </summary>
internal sealed class TestDispatcher : VornaThread
{
    public TestDispatcher()
    {
        Log = Recorded;

        // Earlier tests may have left work queued; it must not run inside this test's ticks.
        DrainAll();
    }

    public RecordingLog Recorded { get; } = new();

    public void Fixed() => FixedUpdate();

    public void Frame() => Update();

    public void Late() => LateUpdate();

    public static int Fail(string reason) => FailPending(reason);

    public void DrainAll()
    {
        FixedUpdate();
        Update();
        LateUpdate();
    }

    /// <summary>Runs <paramref name="post"/> on a thread of its own and waits for it, so the work is queued when this returns.</summary>
    public static T OnWorker<T>(Func<T> post)
    {
        T result = default!;
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = post();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        worker.Start();
        if (!worker.Join(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("The worker did not finish.");
        }

        return error is null ? result : throw new InvalidOperationException("The worker failed.", error);
    }
}
