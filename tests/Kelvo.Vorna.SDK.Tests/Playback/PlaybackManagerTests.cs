/*
 * Covers playback of recorded keyframes: timing, looping, seeking, pausing, loading and the
 * holding back of live skeletons. The constructor gives the manager a loop runner that only
 * captures the enumerator in _loop and a clock that reads _now, so nothing plays until Run steps
 * it. The Play helper installs keyframes whose actions add their name and the fake time to
 * _played. Loads run as routines with background work, so PumpFrames and Drive run engine frames
 * for them up to a real-time limit. SkeletonConsumer.IsPlaybackPlaying is static and outlives a
 * test, so Dispose clears it.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Recorder;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Playback;

/// <summary>The playback loop is stepped by hand: each wait it asks for advances a fake stopwatch by that long.</summary>
public sealed class PlaybackManagerTests : IDisposable
{
    private const string PlaybackError = "Failed in PlaybackManager.";
    /// <summary>
    /// Ten microseconds, far below the half-millisecond emission window, so spinning cannot push a
    /// keyframe noticeably late.
    /// </summary>
    private const double SpinSeconds = 0.00001;

    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly PlaybackManager _manager;
    private readonly List<(string Name, double At)> _played = [];
    private IEnumerator<double>? _loop;
    private double _now;
    private int _waits;

    public PlaybackManagerTests()
    {
        _manager = new SceneObject("Playback").AddComponent<PlaybackManager>();
        // Must be set before playback starts. Returning a completed task leaves the captured loop
        // unstarted, and a later start replaces it.
        _manager.LoopRunner = loop =>
        {
            _loop = loop.GetEnumerator();
            return Task.CompletedTask;
        };
        // Each stopwatch made here reads the same _now, in seconds, and does not start from zero.
        _manager.StopwatchFactory = () => () => _now;
    }

    public void Dispose()
    {
        SkeletonConsumer.IsPlaybackPlaying = null;
        _engine.Dispose();
    }

    /// <summary>
    /// Speed, expected order, expected gap: the keyframes are 0.1 s apart, so speed 2 gives 0.1 / 2
    /// = 0.05, and a negative speed reverses the order.
    /// </summary>
    public static TheoryData<double, string[], double> Speeds => new()
    {
        { 1, ["a", "b", "c"], 0.1 },
        { 2, ["a", "b", "c"], 0.05 },
        { -1, ["c", "b", "a"], 0.1 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Loop_EmitsKeyframesWhenTheClockReachesThem(double speed, string[] order, double gap)
    {
        _manager.speed = speed;
        Play(false, ("a", 0), ("b", 0.1), ("c", 0.2));

        Run(until: () => _played.Count == 3);

        Assert.Equal(order, _played.Select(p => p.Name));

        // Each keyframe goes out within half a millisecond before its time.
        Assert.InRange(_played[1].At - _played[0].At, gap - 0.0006, gap + 0.0006);
        // Either keyframe can be up to 0.5 ms early, so a gap can differ by that much; the other
        // 0.1 ms covers the clock steps.
        Assert.InRange(_played[2].At - _played[1].At, gap - 0.0006, gap + 0.0006);
    }

    [Fact]
    public void Reset_Backwards_PutsCursorAfterLastAtMaxRange()
    {
        Play(true, ("a", 0), ("b", 0.1), ("c", 0.2));
        _manager.speed = -1;

        _manager.ResetPlayback();

        // 3 is the keyframe count, one past the last index, so a backward step finds index 2
        // first.
        Assert.Equal(3, _manager.__frame);
        Assert.Equal(0.2, _manager.__time);
    }

    [Theory]
    [InlineData(0.0004, 0)]
    [InlineData(0.0006, 1)]
    public void Loop_SleepsOnlyWhenMoreThanHalfAMillisecondAhead(double due, int sleeps)
    {
        Play(true, ("start", 0), ("a", due), ("b", 1));

        Run(until: () => _played.Count == 2);

        // Run stops as soon as the second keyframe is out, before counting the wait towards b, so
        // only the wait between start and a shows. 0.6 ms is over the 0.5 ms limit and sleeps
        // once; 0.4 ms spins.
        Assert.Equal(sleeps, _waits);
    }

    [Fact]
    public void NonLooping_ReachesEndOnce_AndCompletes()
    {
        var ends = 0;
        _manager.OnReachedEnd += (_, _) => ends++;
        Play(false, ("a", 0), ("b", 0.01));

        Run(until: () => !_manager.__is_playing);

        Assert.Equal(1, ends);
        Assert.False(_manager.__is_playing);
        Assert.Contains("PlaybackManager.PlaybackLoop(): Playback completed on file: clip", _dispatcher.Recorded.At("Info"));
    }

    [Fact]
    public void Looping_ReachesEndEveryTime_AndPlaysAgain()
    {
        var ends = 0;
        _manager.OnReachedEnd += (_, _) => ends++;
        Play(true, ("a", 0), ("b", 0.01));

        Run(until: () => _played.Count >= 6);

        Assert.Equal(["a", "b", "a", "b", "a", "b"], _played.Take(6).Select(p => p.Name));
        // Two cycles are surely over after six keyframes or about to end; the third end may or may
        // not come in the step that emits the last b.
        Assert.InRange(ends, 2, 3);
        Assert.True(_manager.__is_playing);
    }

    [Fact]
    public async Task Looping_RangeBeyondEveryKeyframe_StillHandsBackEachCycle()
    {
        Play(true, ("a", 0), ("b", 0.1));

        // Every keyframe is due at once after each rewind: without a hand-back the loop would cycle inside one step.
        _manager.MinRange = 5;
        _manager.MaxRange = 6;
        _manager.ResetPlayback();

        // A loop that cycles inside one MoveNext cannot be cut short by the step limit in Run, so
        // it runs on another thread and the delay makes the test fail instead of hang.
        var stepped = Task.Run(() => Run(until: () => _played.Count >= 6));

        Assert.Same(stepped, await Task.WhenAny(stepped, Task.Delay(TestDispatcher.Timeout)));
        await stepped;
        Assert.Equal(["a", "b", "a", "b", "a", "b"], _played.Take(6).Select(p => p.Name));
    }

    [Fact]
    public void Looping_AllKeyframesAtOneTime_WaitsBetweenCycles()
    {
        Play(true, ("a", 0));

        Run(until: () => _played.Count >= 3);

        // Three emissions leave two gaps, and each needs a wait above zero; without one a clip of
        // no length would spin at full speed.
        Assert.True(_waits >= 2);
        Assert.True(_manager.__is_playing);
    }

    [Fact]
    public void Drain_Backlog_DropsOldestAndRunsNewest16()
    {
        new SceneObject("Consumer").AddComponent<Vorna.SDK.SkeletonConsumer>();
        var ran = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // A for variable is shared by all closures; without the copy every task would add 40.
            var n = i;
            _manager._keyframeTasks.Enqueue(new ActionKeyframeTask(() => ran.Add(n)));
        }

        _engine.Frame();

        // 40 queued less the limit of 16 leaves 24 dropped, so 24 to 39 run in order.
        Assert.Equal(Enumerable.Range(24, 16), ran);
        Assert.Contains("PlaybackManager.Update(): PlaybackManager.PlaybackLoop(): Skipping keyframes because of backlog larger than 16 requests", _dispatcher.Recorded.At("Info"));
    }

    [Fact]
    public void Drain_WithoutSkeletonConsumer_RunsNothing_AndAFailingTaskCostsOnlyItself()
    {
        var ran = 0;
        _manager._keyframeTasks.Enqueue(new ActionKeyframeTask(() => throw new InvalidOperationException("bad")));
        _manager._keyframeTasks.Enqueue(new ActionKeyframeTask(() => ran++));

        _engine.Frame();
        Assert.Equal(0, ran);

        // The tasks queued earlier run only now, so the frame without a consumer must have left
        // them in the queue. The first one throws and the second still runs.
        new SceneObject("Consumer").AddComponent<Vorna.SDK.SkeletonConsumer>();
        _engine.Frame();

        Assert.Equal(1, ran);
        Assert.Contains("Failed in PlaybackManager.Update(). Error: bad", _dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void Seek_ExactKeyframeTime_EmitsThePreviousAtOnce()
    {
        Play(true, ("k0", 0), ("k1", 1), ("k2", 2), ("k3", 3));

        // The last keyframe strictly before 2 is k1 at 1, so the clock goes to 1 and the cursor to
        // index 0, one before it. k1 is then due at once and k2 follows a second later.
        var clock = _manager.Seek(2);

        Assert.Equal(0, _manager.__frame);
        Assert.Equal(1, clock);
        Run(until: () => _played.Count == 1);
        Assert.Equal("k1", _played[0].Name);
        Run(until: () => _played.Count == 2);
        Assert.Equal("k2", _played[1].Name);
        Assert.Equal(1, _played[1].At - _played[0].At, 3);
    }

    [Fact]
    public void Seek_OutsideTheRange_ClampsOrReachesTheEnd()
    {
        var ends = 0;
        _manager.OnReachedEnd += (_, _) => ends++;
        Play(true, ("k0", 1), ("k1", 2));

        // Below the range the time is clamped to its start, 1, and the cursor -1 lies before the
        // first keyframe.
        Assert.Equal(1, _manager.Seek(0.5));
        Assert.Equal(-1, _manager.__frame);

        _manager.Seek(9);
        Run(until: () => ends == 1);
        // By the time the end is reported only k0 has gone out, not k1 at the end of the range.
        Assert.Equal(["k0"], _played.Select(p => p.Name));
    }

    [Fact]
    public void Seek_IntoSharedDeltaTime_MovesToFirstOfGroup()
    {
        Play(true, ("k0", 0), ("k1", 1), ("k2", 1), ("k3", 1), ("k4", 2));

        // Lands on keyframe 3 (the last before 1.5) and walks back through the group.
        _manager.Seek(1.5);

        Assert.Equal(1, _manager.__frame);
    }

    [Fact]
    public void PrevFrame_WhilePaused_ReEmitsThatKeyframe()
    {
        Play(true, ("k0", 0), ("k1", 1), ("k2", 2), ("k3", 3));
        // Sets the cursor by hand, between k2 and k3, so the test does not have to step there.
        _manager.__frame = 2;
        _manager.__time = 2.5;
        Assert.True(_manager.Pause());

        Assert.True(_manager.PrevFrame());

        Assert.Equal(1, _manager.__frame);
        Assert.Equal(1, _manager.__time);
        // The cursor names the keyframe already passed, so at 1 the loop feeds index 2. Two idle
        // repeats follow the first emission, and their distance is one idle wait, turned from
        // milliseconds into seconds.
        Run(until: () => _played.Count == 3);
        Assert.All(_played, p => Assert.Equal("k2", p.Name));
        Assert.Equal(PlaybackManager.IdleWaitMilliseconds / 1000, _played[2].At - _played[1].At, 4);
    }

    [Fact]
    public void NextFrame_WhilePaused_StepsForward()
    {
        Play(true, ("k0", 0), ("k1", 1), ("k2", 2), ("k3", 3));
        _manager.__frame = 1;
        _manager.__time = 1.5;
        _manager.Pause();

        Assert.True(_manager.NextFrame());

        Assert.Equal(2, _manager.__frame);
        Run(until: () => _played.Count == 2);
        Assert.All(_played, p => Assert.Equal("k3", p.Name));
    }

    [Fact]
    public void Paused_KeepsFeedingTheNextKeyframe()
    {
        Play(true, ("k0", 0), ("k1", 1), ("k2", 2));
        _manager.__frame = 0;
        _manager.__time = 0.5;
        _manager.Pause();

        Run(until: () => _played.Count == 3);

        // The keyframe after the paused position, again and again, 8.33 ms apart.
        Assert.Equal(["k1", "k1", "k1"], _played.Select(p => p.Name));
        Assert.Equal(PlaybackManager.IdleWaitMilliseconds / 1000, _played[2].At - _played[1].At, 4);
        Assert.True(_manager.Resume());
        Assert.False(_manager.__is_paused);
    }

    [Fact]
    public void WrongState_Calls_LogAndLeaveSeekingClear()
    {
        // Nothing plays here. Stop and Resume return true while Pause, NextFrame and PrevFrame
        // return false, so the log, not the result, tells that a call was refused.
        Assert.True(_manager.Stop());
        Assert.False(_manager.Pause());
        Assert.True(_manager.Resume());
        Assert.False(_manager.NextFrame());
        Assert.False(_manager.PrevFrame());
        _manager.Seek(1);

        var errors = _dispatcher.Recorded.At("Error");
        Assert.Contains("Failed in PlaybackManager.Stop(). Error: Cannot stop playback. Playback is not running.", errors);
        Assert.Contains("Failed in PlaybackManager.Pause(). Error: Cannot pause while not playing. Start playback before calling pause.", errors);
        Assert.Contains("Failed in PlaybackManager.Resume(). Error: Cannot resume while not paused. Pause playback before calling resume.", errors);
        Assert.Contains("Failed in PlaybackManager.Seek(). Error: Cannot seek while not playing. Start playback before calling seek.", errors);
        Assert.Contains("Failed in PlaybackManager.NextFrame(). Error: Cannot seek while not playing. Start playback before calling seek.", errors);
        Assert.False(_manager._isSeeking);
    }

    [Fact]
    public void PlayAnimation_MergesSkeletonsAndDetectionsOnOneTimeLine()
    {
        var anim = new Animation("take");
        anim.Skeletons.Add(new Skeleton(10.0, "s1", "", [], "", ""));
        anim.Skeletons.Add(new Skeleton(10.2, "s2", "", [], "", ""));
        anim.ObjectDetections.Add(new ObjectDetectionReply { CaptureTime = 10.1 });
        AnimationChangedEventArgs? changed = null;
        _manager.OnAnimationChanged += (_, e) => changed = e;

        _manager.Play(anim, false);

        var keyframes = _manager.__keyframes!;
        // Times are rebased on the earliest, 10.0, across both lists. Rounding is needed because
        // 10.1 - 10.0 is not exactly 0.1 in binary floating point.
        Assert.Equal([0, 0.1, 0.2], keyframes.Select(k => Math.Round(k.delta_time, 6)));
        Assert.IsType<SkeletonTask>(keyframes[0].Tasks![0]);
        Assert.IsType<ObjectDetectionTask>(keyframes[1].Tasks![0]);
        Assert.Equal("take", _manager.FileName);
        Assert.Same(anim, changed!.Current);
        Assert.Equal(0.2, _manager.MaxRange, 6);
    }

    [Fact]
    public void PlayAnimation_Empty_LeavesPlayingStateSoLiveDataFlows()
    {
        _manager.Play(new Animation("nothing"), true);

        Assert.False(_manager.__is_playing);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
    }

    [Fact]
    public void Playing_DropsLiveSkeletons_UntilStopped()
    {
        var consumer = new SceneObject("Consumer").AddComponent<Vorna.SDK.SkeletonConsumer>();
        var seen = 0;
        consumer.OnSkeletonReceived += (_, _) => seen++;
        ISkeletonListener listener = consumer;
        var live = new SkeletonEventArgs(new Skeleton(1, "live", "", [], "", ""));
        // The loop is never stepped; the playing state alone holds live data back.
        Play(true, ("a", 0));

        listener.OnSkeleton(this, live);
        Assert.Equal(0, seen);

        Assert.True(_manager.Stop());
        listener.OnSkeleton(this, live);
        Assert.Equal(1, seen);
        Assert.Null(_manager.CurrentAnimation);
    }

    [Fact]
    public void PlayByName_LoadsRegisteredTextAcrossFrames()
    {
        PlaybackResources.Register("two-lines", "5\t5\td\ti\t{}\n1\t1\td\ti\t{}\n");
        var loaded = 0;
        _manager.OnClipLoaded += (_, _) => loaded++;
        try
        {
            _manager.Play("two-lines", false);
            // Loading goes on between frames, so frames are pumped until the event reports the
            // clip.
            Assert.True(PumpFrames(() => loaded == 1));
        }
        finally
        {
            // The registry is static, so the entry has to go even when the test fails.
            PlaybackResources.Unregister("two-lines");
        }

        Assert.Equal([1.0, 5.0], _manager.__keyframes!.Select(k => k.delta_time));
        // The clock starts at the recording's own first time, not at the previous range.
        Assert.Equal(1.0, _manager.__time);
        // The first playback is still on because its loop was never stepped, so this call is
        // refused.
        _manager.Play("two-lines", false);
        Assert.Contains("Failed in PlaybackManager.Play(). Error: Cannot playback while playing. Stop playback before calling start_playback.", _dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void PlayByName_Missing_ReportsAndLeavesPlaying()
    {
        _manager.Play("no-such-recording", true);

        Assert.True(PumpFrames(() => !_manager.__is_playing));
        // Only the prefix is compared, so the test does not fix which method reports.
        Assert.Contains(_dispatcher.Recorded.At("Error"), l => l.StartsWith(PlaybackError, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadGrpcBinary_InstallsRebasedRecords()
    {
        using var files = new RecordFiles();
        var a = TestSkeletons.Reply("a", 2);
        a.CaptureTime = 50;
        var b = TestSkeletons.Reply("b", 2);
        b.CaptureTime = 50.5;
        // Written in reverse time order, so b at 50.5 must be sorted behind a and become 0.5.
        using var stream = File.OpenRead(files.Write("r.rec", RecordFiles.Record(b), RecordFiles.Record(a)));
        var progress = new List<float>();

        Drive(_manager.Load([stream], null, progress.Add, null, isGrpcBinary: true));

        Assert.Equal([0, 0.5], _manager.__keyframes!.Select(k => k.delta_time));
        Assert.True(_manager.__is_looping);
        Assert.Contains(_dispatcher.Recorded.At("Info"), l => l == "PlaybackManager.LoadGrpcBinary(): Loading GRPC binary data from file streams.");
    }

    public static TheoryData<string> AbandonedLoads => ["cancelled text", "cancelled records", "unreadable text"];

    // Each load starts while a recording plays; none of them installs, so live data must flow again afterwards.
    [Theory]
    [MemberData(nameof(AbandonedLoads))]
    public void Load_CancelledOrFailing_InstallsNothing_AndLeavesThePlayingState(string load)
    {
        Play(true, ("a", 0));
        var playing = _manager.__keyframes;
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var text = new MemoryStream("1\t1\td\ti\t{}\n"u8.ToArray());

        if (load == "unreadable text")
        {
            // The routine dies with the error, as it would under the engine's routine runner.
            var routine = _manager.Load([new UnseekableStream()]);
            Assert.Throws<NotSupportedException>(() => routine.MoveNext());
        }
        else
        {
            Drive(_manager.Load([text], cancel, isGrpcBinary: load == "cancelled records"));
        }

        Assert.Same(playing, _manager.__keyframes);
        Assert.False(_manager.__is_playing);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
    }

    [Fact]
    public void LoadGrpcBinary_CancelledWhilePlayingIsSet_LeavesThePlayingState()
    {
        using var stream = new GatedStream(RecordFiles.Record(TestSkeletons.Reply("a", 2)));
        using var cancel = new CancellationTokenSource();
        var routine = _manager.Load([stream], cancel, isGrpcBinary: true);
        // True because the reader is blocked at the gate, so the load cannot finish yet.
        Assert.True(routine.MoveNext());

        // A reset during the load entered the playing state; the cancelled load must not leave it behind.
        _manager.__is_playing = true;
        // Cancel comes before Open: with the gate opened first, the load could read the record and
        // finish before the cancellation.
        cancel.Cancel();
        stream.Open();
        while (routine.MoveNext())
        {
        }

        Assert.Null(_manager.__keyframes);
        Assert.False(_manager.__is_playing);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
    }

    [Fact]
    public void LoadJsonText_WithALiveCancellationToken_InstallsAndPlays()
    {
        using var cancel = new CancellationTokenSource();
        var text = new MemoryStream("1\t1\td\ti\t{\"people\": []}\n2\t1.5\td\ti\t{\"people\": []}\n"u8.ToArray());

        Drive(_manager.Load([text], cancel));

        Assert.Equal([1, 1.5], _manager.__keyframes!.Select(k => k.delta_time));
        Assert.True(_manager.__is_playing);
        // The source belongs to the caller, and a finished load must not cancel it.
        Assert.False(cancel.IsCancellationRequested);
    }

    [Fact]
    public void Loop_EndedByAnError_LeavesThePlayingState()
    {
        _manager.OnReachedEnd += (_, _) => throw new InvalidOperationException("a scene handler failed");
        Play(true, ("a", 0), ("b", 0.01));

        // The condition is never true, so the expected way out of Run is the handler's exception,
        // which passes through MoveNext. The playing flag must be cleared by then.
        var failure = Assert.Throws<InvalidOperationException>(() => Run(until: () => false));

        Assert.Equal("a scene handler failed", failure.Message);
        Assert.False(_manager.__is_playing);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
    }

    // A record file whose reading waits until the test lets it go on.
    private sealed class GatedStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Starts closed; both Read overloads wait on it, since a reader may use either one.
        /// </summary>
        private readonly ManualResetEventSlim _gate = new();

        public void Open() => _gate.Set();

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Fails on the reading thread if Open never comes, instead of blocking it for good.
            Assert.True(_gate.Wait(TestDispatcher.Timeout), "the test never let the reading go on");
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            Assert.True(_gate.Wait(TestDispatcher.Timeout), "the test never let the reading go on");
            return base.Read(buffer);
        }
    }

    private sealed class UnseekableStream : MemoryStream
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException("no length");
    }

    private void Play(bool loop, params (string Name, double At)[] keyframes)
    {
        // The action reads _now when the task is executed, so At is the emission time, as Run does
        // not move the clock in between.
        var made = keyframes.Select(k => new KeyframeCache(k.At, () => _played.Add((k.Name, _now)))).ToArray();
        _manager.Play(new Animation("clip") { PlaybackKeyeframes = made }, loop);
        // The loop runner has to be called before Play returns, since Run needs the enumerator.
        Assert.NotNull(_loop);
    }

    // Steps the loop. Tasks a step emitted ran before the wait it ends with, so they run first; then the wait
    // passes on the fake stopwatch.
    private void Run(Func<bool> until, int maxSteps = 1_000_000)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            var more = _loop!.MoveNext();
            while (_manager._keyframeTasks.TryDequeue(out var task))
            {
                task.Execute();
            }

            // Checked before the wait passes: the clock then stays at the emission time, and the
            // pending wait is dropped, so a following Run goes on from the same moment.
            if (until() || !more)
            {
                break;
            }

            var wait = _loop.Current;
            if (wait > 0)
            {
                _waits++;
                _now += wait / 1000;
            }
            else
            {
                // Spinning without a sleep still takes a little time.
                _now += SpinSeconds;
            }
        }

        // The condition is evaluated again here, so it must have no side effects.
        Assert.True(until(), "the loop ended or ran out of steps first");
    }

    private bool PumpFrames(Func<bool> done)
    {
        // Real time, as the loads work on other threads that the fake clock does not drive; Yield
        // gives them a chance to run.
        var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
        while (!done() && DateTime.UtcNow < deadline)
        {
            _engine.Frame();
            Thread.Yield();
        }

        return done();
    }

    private void Drive(System.Collections.IEnumerator routine)
    {
        var done = false;
        // Yielding the routine makes the engine finish it before done is set, so the wait covers
        // the whole load.
        _manager.StartCoroutine(Wrap());
        Assert.True(PumpFrames(() => done));

        System.Collections.IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }
}
