/*
 * Pins down when and where work posted to VornaThread runs. Work posted from the main thread runs
 * inline, while work from another thread waits in a queue until a fixed, frame or late tick drains
 * it. The tests post through TestDispatcher.OnWorker, which hands back the worker's result, so the
 * work is already queued when the test goes on to tick the dispatcher and check the recorded
 * order. Dispatcher state is static, so the class shares a collection with other users of
 * process-wide state and does not run in parallel with them.
 */
using System.Runtime.Loader;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Threading;

[Collection(ProcessWideState.Name)]
public sealed class VornaThreadTests
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each one starts with its own
    /// dispatcher, created before the test body, and an empty order list.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();
    private readonly List<string> _order = [];

    public static TheoryData<string> Ticks => ["fixed", "frame", "late"];

    private void Tick(string tick)
    {
        switch (tick)
        {
            case "fixed": _dispatcher.Fixed(); break;
            case "frame": _dispatcher.Frame(); break;
            // Takes "late", but also a misspelt name, so a new entry in Ticks needs its own case
            // here.
            default: _dispatcher.Late(); break;
        }
    }

    [Fact]
    public async Task Invoke_OnMainThread_RunsAtOnceAndNestedWorkRunsNested()
    {
        var task = VornaThread.Invoke(() =>
        {
            _order.Add("outer start");
            var inner = VornaThread.Invoke(() => _order.Add("inner"));
            Assert.True(inner.IsCompletedSuccessfully);
            _order.Add("outer end");
        });

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(["outer start", "inner", "outer end"], _order);
        var value = VornaThread.Invoke(() => 42);
        Assert.True(value.IsCompletedSuccessfully);
        // Inline work never enters the queue, so nothing is left to count even though no tick has
        // run.
        Assert.Equal(0, VornaThread.QueueCount);
        Assert.Equal(42, await value);
    }

    [Theory]
    [MemberData(nameof(Ticks))]
    public void Invoke_FromWorker_RunsOnMainThreadInWhicheverTickComesFirst(string tick)
    {
        var mainThread = Thread.CurrentThread;
        Thread? ranOn = null;
        var task = TestDispatcher.OnWorker(() => VornaThread.Invoke(() => ranOn = Thread.CurrentThread));
        Assert.False(task.IsCompleted);
        Assert.Equal(1, VornaThread.QueueCount);

        Tick(tick);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(mainThread, ranOn);
        Assert.Equal(0, VornaThread.QueueCount);
    }

    [Fact]
    public void InvokeOnUpdate_FromWorker_RunsOnlyInFrameTickBeforeThatTicksAnyWork()
    {
        var onUpdate = TestDispatcher.OnWorker(() => VornaThread.InvokeOnUpdate(() => _order.Add("update")));
        TestDispatcher.OnWorker(() => VornaThread.Invoke(() => _order.Add("any 1")));

        // Fixed runs "any 1" and leaves the update work alone, and Late finds only work it may not
        // take. The frame tick then runs "update" before "any 2", although "any 2" might have been
        // drained by any tick.
        _dispatcher.Fixed();
        _dispatcher.Late();
        Assert.Equal(["any 1"], _order);
        Assert.False(onUpdate.IsCompleted);

        TestDispatcher.OnWorker(() => VornaThread.Invoke(() => _order.Add("any 2")));
        _dispatcher.Frame();

        Assert.Equal(["any 1", "update", "any 2"], _order);
        Assert.True(onUpdate.IsCompletedSuccessfully);
    }

    [Fact]
    public void Drain_WorkAppendedDuringDrain_RunsInSameDrainUnlessItsQueueWasPassed()
    {
        Task? appendedAny = null;
        Task? appendedUpdate = null;
        TestDispatcher.OnWorker(() => VornaThread.Invoke(() =>
        {
            // This runs inside the drain while a worker posts and the main thread waits for it. A
            // drain that held the queue's lock while running work would deadlock here.
            _order.Add("first");

            // Another thread appends while this drain is emptying the any-tick queue.
            appendedAny = TestDispatcher.OnWorker(() => VornaThread.Invoke(() => _order.Add("appended")));
            appendedUpdate = TestDispatcher.OnWorker(() => VornaThread.InvokeOnUpdate(() => _order.Add("next frame")));
        }));

        _dispatcher.Frame();

        // The frame tick had already passed the update queue when "next frame" arrived, so that
        // work waits for the next frame, while "appended" joined the queue still being emptied.
        Assert.Equal(["first", "appended"], _order);
        Assert.True(appendedAny!.IsCompletedSuccessfully);
        Assert.False(appendedUpdate!.IsCompleted);

        _dispatcher.Frame();
        Assert.Equal(["first", "appended", "next frame"], _order);
    }

    [Fact]
    public async Task Drain_WorkThatThrows_FaultsItsTaskLogsNothingAndLaterWorkStillRuns()
    {
        // A lambda that only throws has no return type to infer, so the type argument is needed to
        // pick the overload that returns a value.
        var failing = TestDispatcher.OnWorker(() => VornaThread.Invoke<int>(() => throw new InvalidOperationException("boom")));
        var later = TestDispatcher.OnWorker(() => VornaThread.Invoke(() => _order.Add("later")));

        _dispatcher.Late();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal("boom", error.Message);
        Assert.True(later.IsCompletedSuccessfully);
        // The exception belongs to the caller's task alone; the dispatcher does not report it a
        // second time.
        Assert.Empty(_dispatcher.Recorded.Lines);
    }

    [Fact]
    public void QueueCount_CountsWaitingWorkOfAllQueues()
    {
        TestDispatcher.OnWorker(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                VornaThread.Invoke(() => { });
            }

            VornaThread.InvokeOnUpdate(() => { });
            return VornaThread.InvokeOnUpdate(() => { });
        });

        // Three any-tick items plus two update items make 5, and one frame tick empties both
        // queues.
        Assert.Equal(5, VornaThread.QueueCount);
        _dispatcher.Frame();
        Assert.Equal(0, VornaThread.QueueCount);
    }

    [Fact]
    public void Constructor_SecondDispatcher_ReplacesInstanceAndMainThread()
    {
        // The worker that builds the dispatcher becomes the main thread, so the test thread loses
        // the role and its next Invoke is queued.
        var second = TestDispatcher.OnWorker(() => new TestDispatcher());

        Assert.Same(second, VornaThread.Instance);
        Assert.False(VornaThread.IsMainThread);
        var queued = VornaThread.Invoke(() => { });
        Assert.False(queued.IsCompleted);

        // Take the main-thread role back so the queued work drains here.
        var third = new TestDispatcher();
        Assert.True(VornaThread.IsMainThread);
        // No tick was called: building the dispatcher is enough to run the work that was waiting.
        Assert.True(queued.IsCompletedSuccessfully);
        Assert.Same(third, VornaThread.Instance);
    }

    [Fact]
    public async Task FailPending_EndsQueuedWorkUnrunWithTheStopItself_AndRefusesNothingElse()
    {
        var ran = false;
        var (action, function) = TestDispatcher.OnWorker(() => (VornaThread.Invoke(() => ran = true), VornaThread.Invoke(() => 42)));

        // A waiter resuming inline on the failing thread may post again; that work is not part of the refusal.
        var reposted = action.ContinueWith(_ => VornaThread.Invoke(() => 7), TaskContinuationOptions.ExecuteSynchronously).Unwrap();
        var failed = TestDispatcher.Fail("the host is going away");

        // Only the two items pending at the time of the call are counted, not the one posted by
        // the continuation.
        Assert.Equal(2, failed);
        // ThrowsAsync demands this exact type, so the task must carry the StoppedException itself
        // and not a general TaskCanceledException.
        var error = await Assert.ThrowsAsync<VornaThread.StoppedException>(() => action);
        Assert.Equal("the host is going away", error.Message);
        // Callers that already catch OperationCanceledException therefore handle a stop as well.
        Assert.IsAssignableFrom<OperationCanceledException>(error);
        await Assert.ThrowsAsync<VornaThread.StoppedException>(() => function);
        Assert.False(ran);
        Assert.Equal(7, await reposted);

        // Failing the pending work does not close the queue: work posted afterwards is accepted
        // and drained as usual.
        var later = TestDispatcher.OnWorker(() => VornaThread.Invoke(() => 42));
        _dispatcher.DrainAll();
        Assert.Equal(42, await later);
    }

    [Fact]
    public void Invoke_BeforeAnyDispatcher_RunsAtOnceOnTheCallingWorker()
    {
        // A fresh load of the assembly has its own, untouched dispatcher state.
        var context = new AssemblyLoadContext(nameof(Invoke_BeforeAnyDispatcher_RunsAtOnceOnTheCallingWorker), isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(typeof(VornaThread).Assembly.Location);
            var type = assembly.GetType(typeof(VornaThread).FullName!)!;
            // The type from this context is not the VornaThread known at compile time, so its
            // members are reached by reflection. Action and Task still match, because the core
            // library is shared between contexts.
            var invoke = type.GetMethod(nameof(VornaThread.Invoke), [typeof(Action)])!;
            var isMainThread = type.GetProperty(nameof(VornaThread.IsMainThread))!;

            // Calling from a worker shows that, before a dispatcher exists, whichever thread asks
            // counts as the main thread.
            var (task, ranOn, worker, wasMain) = TestDispatcher.OnWorker(() =>
            {
                Thread? ran = null;
                var t = (Task)invoke.Invoke(null, [(Action)(() => ran = Thread.CurrentThread)])!;
                return (t, ran, Thread.CurrentThread, (bool)isMainThread.GetValue(null)!);
            });

            Assert.True(task.IsCompletedSuccessfully);
            Assert.Same(worker, ranOn);
            Assert.True(wasMain);
        }
        finally
        {
            context.Unload();
        }
    }
}
