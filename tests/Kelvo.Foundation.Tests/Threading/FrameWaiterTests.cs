/*
 * Checks a reusable waiter that lets background code wait for the end of a main-thread frame. The
 * test thread plays the main thread by ticking the dispatcher, while the waits run on pool
 * threads. A wait must be listed, or at least started, before the tick meant to end it, which is
 * why WaitUntil precedes those ticks. The tests cover which tick ends a wait, where the code
 * resumes, step errors, cancellation and reuse, and whether a finished wait leaves the waiter
 * reachable from its token.
 */
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Threading;

[Collection(ProcessWideState.Name)]
public sealed class FrameWaiterTests
{
    /// <summary>
    /// Limits the waits on other threads, so a wait that does not end fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly TestDispatcher _dispatcher = new();

    [Fact]
    public async Task WaitPast_EndedFrameAtOnce_ElseOnlyTheLateTickEndsIt_AndResumesOffTheMainThread()
    {
        var waiter = new FrameWaiter();
        var seen = VornaThread.FrameCount;
        // The frame before the current count is already over, so the wait completes without
        // needing a tick.
        Assert.True(waiter.WaitPastAsync(seen - 1, CancellationToken.None).IsCompletedSuccessfully);

        var drainer = Environment.CurrentManagedThreadId;
        var draining = false;
        var resumedInsideTheDrain = true;
        var waiting = Task.Run(async () =>
        {
            await waiter.WaitPastAsync(seen, CancellationToken.None).ConfigureAwait(false);
            // Inside the late tick on its thread means the wait resumed inline on the main thread. A pool thread
            // may carry the drainer's id once the test has let go of that thread, and that is fine.
            resumedInsideTheDrain = Volatile.Read(ref draining) && Environment.CurrentManagedThreadId == drainer;
        });
        // Ticking before the wait is listed could end the frame too early for it, and the checks
        // below would then depend on timing.
        await WaitUntil(() => IsListed(waiter), "the waiter never listed itself");
        Assert.Equal(seen, VornaThread.FrameCount);

        // Neither of these ticks ends a frame, so the wait must survive both.
        _dispatcher.Fixed();
        _dispatcher.Frame();
        Assert.False(waiting.IsCompleted, "a fixed or frame tick ended the wait");

        Volatile.Write(ref draining, true);
        _dispatcher.Late();
        // Cleared before the await below gives up this thread; otherwise a pool continuation that
        // reuses it could look like an inline resume.
        Volatile.Write(ref draining, false);
        await waiting.WaitAsync(Bound);
        Assert.Equal(seen + 1, VornaThread.FrameCount);
        Assert.False(resumedInsideTheDrain, "the wait resumed inline in the late tick");
    }

    [Fact]
    public async Task NextFrame_RunsTheStepOnTheDrainingThreadOncePerFrame_AndItsErrorEndsThatWait()
    {
        var drainer = -1;
        var steps = new List<int>();
        var fail = false;
        // The step records its thread before it may throw, so a failing step is counted too.
        var waiter = new FrameWaiter(() =>
        {
            steps.Add(Environment.CurrentManagedThreadId);
            if (fail)
            {
                throw new InvalidOperationException("read failed");
            }
        });

        for (var i = 0; i < 3; i++)
        {
            var wait = OffMain(() => waiter.NextFrameAsync(CancellationToken.None));
            await WaitUntil(() => IsListed(waiter), "the wait never listed itself");
            // Read again in each round because the awaits may have moved the test to another
            // thread.
            drainer = Environment.CurrentManagedThreadId;
            _dispatcher.DrainAll();
            // Nobody is waiting during this second drain, so the step must not run again; the
            // count below would otherwise exceed i + 1.
            _dispatcher.DrainAll();
            await wait.WaitAsync(Bound);
            Assert.Equal(i + 1, steps.Count);
            Assert.Equal(drainer, steps[i]);
        }


        fail = true;
        var failing = OffMain(() => waiter.NextFrameAsync(CancellationToken.None));
        await WaitUntil(() => IsListed(waiter), "the wait never listed itself");
        // The step throws inside this tick, yet the call returns normally. The exception reaches
        // only the code that awaits the wait.
        _dispatcher.Late();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(Bound));
        Assert.Equal("read failed", error.Message);

        // The waiter is free again after a failure.
        fail = false;
        var again = OffMain(() => waiter.NextFrameAsync(CancellationToken.None));
        await WaitUntil(() => IsListed(waiter), "the wait never listed itself");
        _dispatcher.Late();
        await again.WaitAsync(Bound);
    }

    [Fact]
    public async Task Cancel_EndsAWaitThatNoFrameEnds_ASecondWaitAtOnceIsRefused_AndTheWaiterIsReusable()
    {
        var waiter = new FrameWaiter();
        using var cancel = new CancellationTokenSource();
        var wait = OffMain(() => waiter.NextFrameAsync(cancel.Token));
        await WaitUntil(() => waiter.IsWaiting, "the wait never started");
        // A waiter serves one wait at a time. The refusal is thrown by the call itself and not
        // delivered through the returned task, and the first wait stays intact.
        Assert.Throws<InvalidOperationException>(() => { _ = waiter.NextFrameAsync(CancellationToken.None); });

        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => wait.WaitAsync(Bound));
        // A token that is already cancelled gives a cancelled result at once and does not occupy
        // the waiter.
        Assert.True(waiter.NextFrameAsync(cancel.Token).IsCanceled);

        // Still listed once from the cancelled wait, which the next wait neither doubles nor loses.
        var next = OffMain(() => waiter.NextFrameAsync(CancellationToken.None));
        await WaitUntil(() => waiter.IsWaiting, "the wait never started");
        Assert.Equal(1, VornaThread.Frames.Listed);
        _dispatcher.Late();
        await next.WaitAsync(Bound);
    }

    // A stream's token outlives its many waits: a registration a finished wait left on it would keep every
    // waiter alive, and its callback, with the token.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinishedWait_LeavesNoCancelRegistrationOnItsToken(bool frameEndedAlready)
    {
        using var stream = new CancellationTokenSource();

        var waiter = FinishOneWait(stream.Token, frameEndedAlready);
        // The second collection picks up objects that were released only when finalizers ran.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(waiter.IsAlive, "The token still holds the finished wait's waiter.");
        // Keeps the token source alive until after the check. Were it collected earlier, a
        // registration left on it would vanish too and the test would pass for the wrong reason.
        GC.KeepAlive(stream);
    }

    /// <summary>
    /// Runs in its own frame, without inlining, so that no local in the calling test keeps the
    /// waiter alive. Only a weak reference leaves the method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference FinishOneWait(CancellationToken token, bool frameEndedAlready)
    {
        var waiter = new FrameWaiter();
        var wait = frameEndedAlready ? waiter.WaitPastAsync(VornaThread.FrameCount - 1, token) : waiter.NextFrameAsync(token);
        if (!frameEndedAlready)
        {
            // The wait was started on this same thread, so one late tick is enough and no polling
            // is needed.
            _dispatcher.Late();
        }

        Assert.True(wait.IsCompletedSuccessfully);
        // Takes the result, as an await would, so that the wait is fully finished before
        // reachability is tested.
        wait.GetAwaiter().GetResult();
        return new WeakReference(waiter);
    }

    private static bool IsListed(FrameWaiter waiter) => VornaThread.Frames.IsListed(waiter);

    // The wait is made and awaited on a pool thread, as a stream makes it.
    private static Task OffMain(Func<ValueTask> wait) => Task.Run(async () => await wait().ConfigureAwait(false));

    /// <summary>
    /// Polls and yields between checks so that pool threads can progress. At the deadline it fails
    /// with the given text, which tells which condition was not met.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string failure)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, failure);
            await Task.Yield();
        }
    }
}
