/*
 * Checks the engine's frame loop: the order of callbacks, catching up on fixed steps, the clock,
 * and the ways to pause, quit, cancel and shut down. Most tests add Recorder components, run
 * frames by hand and compare Recorder.Calls, a list shared by all recorders whose entries read
 * "object.callback". The private behaviours at the end act from inside Update, for what must
 * happen in the middle of a frame: spawning, cancelling and shutting down.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Loop;

public class EngineLoopTests : EngineFixture
{
    /// <summary>
    /// The list is static and outlives a test, so entries from an earlier one must go first.
    /// </summary>
    public EngineLoopTests() => Recorder.Calls.Clear();

    [Fact]
    public void FirstFrame_RunsAwakeEnableStartThenFixedFrameLate()
    {
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the next
        // one.
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);

        // Exactly one fixed step is due after 0.02 s.
        Engine.Frame(0.02);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Calls);
    }

    /// <summary>
    /// The fixed step is 0.02 s and only whole steps run: 0.05 s holds two and a half, so two. 5 s
    /// would need 250 and is held at the cap.
    /// </summary>
    [Theory]
    [InlineData(0.01, 0)]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.1, 5)]
    [InlineData(5.0, EngineLoop.DefaultMaxFixedStepsPerFrame)]
    public void FixedSteps_CatchUpOnTheFixedClock_WithACap(double frameSeconds, int expectedSteps)
    {
        new SceneObject("a").AddComponent<Recorder>();

        Engine.Frame(frameSeconds);

        Assert.Equal(expectedSteps, Recorder.Calls.Count(c => c == "a.FixedUpdate"));
    }

    [Fact]
    public void FixedSteps_AfterTheCap_DoNotSnowball()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Engine.Frame(5.0);
        Recorder.Calls.Clear();

        // The steps left over by the long frame are dropped, not owed: this frame runs just one,
        // and fixed time ends less than a step behind.
        Engine.Frame(0.02);

        Assert.Single(Recorder.Calls, c => c == "a.FixedUpdate");
        Assert.True(Time.time - Time.fixedTime < Time.fixedDeltaTime);
    }

    [Fact]
    public void Time_FollowsTheManualClockAndScale()
    {
        Engine.Frame(0.5);
        Time.timeScale = 0.5f;
        // Scaled time is 0.5 + 1.0 × 0.5 = 1.0 s, while the unscaled and real clocks reach 1.5 s.
        Engine.Frame(1.0);

        Assert.Equal(2, Time.frameCount);
        Assert.Equal(1.5, Time.unscaledTime, 5);
        Assert.Equal(1.0, Time.time, 5);
        Assert.Equal(0.5, Time.deltaTime, 5);
        Assert.Equal(1.0, Time.unscaledDeltaTime, 5);
        Assert.Equal(1.5, Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void DisabledOrInactive_GetsNoUpdate_AndStartWaitsUntilEnabled()
    {
        var disabled = new SceneObject("d").AddComponent<Recorder>();
        // The component was enabled when added, so it has already had Awake and OnEnable. The one
        // added to an inactive object gets neither until the object is activated.
        disabled.enabled = false;
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        inactive.AddComponent<Recorder>();
        Assert.Equal(["d.Awake", "d.OnEnable", "d.OnDisable"], Recorder.Calls);
        Recorder.Calls.Clear();

        Engine.Frames(3, 0.02);
        Assert.Empty(Recorder.Calls);

        disabled.enabled = true;
        inactive.SetActive(true);
        Engine.Frame(0.02);

        // The first two entries groups come from the setters, before the frame. Within the frame
        // each phase runs for both objects before the next phase begins.
        Assert.Equal(
            ["d.OnEnable", "i.Awake", "i.OnEnable", "d.Start", "i.Start", "d.FixedUpdate", "i.FixedUpdate", "d.Update", "i.Update", "d.LateUpdate", "i.LateUpdate"],
            Recorder.Calls);
    }

    [Fact]
    public void DeactivatingAParent_DisablesTheSubtree()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Engine.Frame();
        Recorder.Calls.Clear();

        parent.SetActive(false);
        Engine.Frame();

        Assert.Equal(["c.OnDisable"], Recorder.Calls);
        // Only the parent's own flag was changed; the child keeps its flag and is inactive through
        // the hierarchy.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_WakesAtOnce_StartsNextFrame()
    {
        var host = new SceneObject("host").AddComponent<Spawner>();
        Engine.Frame();
        Recorder.Calls.Clear();

        // The component is added in the middle of this frame's Update phase, so it wakes there but
        // must get no Start, Update or LateUpdate until the next frame.
        host.SpawnNext = true;
        Engine.Frame();
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        Engine.Frame();
        // Fixed steps are filtered out because their number depends on the frame's length, which
        // is not under test here.
        Assert.Equal(["spawned.Start", "spawned.Update", "spawned.LateUpdate"], Recorder.Calls.Where(c => !c.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void ExceptionInACallback_IsLogged_AndTheFrameGoesOn()
    {
        new SceneObject("bad").AddComponent<Recorder>().ThrowInUpdate = true;
        new SceneObject("good").AddComponent<Recorder>();

        Engine.Frame();
        Engine.Frame();

        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.Update"));
        // A failed Update costs the behaviour only that call: its LateUpdate still runs, and the
        // next frame calls Update again, hence two errors.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "bad.LateUpdate"));
        var errors = Log.Errors();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("Recorder.Update", e));
        Assert.All(errors, e => Assert.Contains("boom in bad", e));
    }

    [Fact]
    public void PauseAndQuit_ReachActiveBehaviours_OncePerChange()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var quitting = 0;
        Application.quitting += () => quitting++;
        Recorder.Calls.Clear();

        Engine.Loop.Pause(true);
        // Repeating the current state sends nothing, and neither does the second Quit below.
        Engine.Loop.Pause(true);
        Engine.Loop.Pause(false);
        Engine.Loop.Quit();
        Engine.Loop.Quit();

        Assert.Equal(["a.OnApplicationPause(True)", "a.OnApplicationPause(False)", "a.OnApplicationQuit"], Recorder.Calls);
        Assert.Equal(1, quitting);
    }

    [Fact]
    public void ApplicationQuit_StopsRunFrames_WithTheExitCode()
    {
        var frames = 0;
        Engine.Loop.AfterFrame += () =>
        {
            if (++frames == 3)
            {
                // The request is made at the end of the third frame, so RunFrames stops before a
                // fourth, well short of its ten.
                Application.Quit(7);
            }
        };

        Engine.Loop.RunFrames(10);

        Assert.Equal(3, frames);
        Assert.Equal(7, Application.exitCode);
        Assert.True(Engine.Loop.HasQuit);
    }

    [Fact]
    public void Run_WithQuitRequested_ReturnsAfterQuitting()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Engine.Loop.AfterFrame += () => Application.Quit();

        // The token can never be cancelled, so the quit request is the only thing that ends this
        // call.
        Engine.Loop.Run(CancellationToken.None);

        Assert.Equal(1, Time.frameCount);
        Assert.Contains("a.OnApplicationQuit", Recorder.Calls);
    }

    [Fact]
    public void Step_FromInsideAFrame_Throws()
    {
        Exception? caught = null;
        // BeforeFrame is raised within the frame, so this is a nested Step. The exception is
        // caught on the spot and examined after the frame.
        Engine.Loop.BeforeFrame += () => caught = Record.Exception(() => Engine.Loop.Step());

        Engine.Frame();

        Assert.IsType<InvalidOperationException>(caught);
    }

    [Fact]
    public void RunFrames_Cancelled_StopsBetweenFramesWithoutQuitting()
    {
        using var cancel = new CancellationTokenSource();
        var canceller = new SceneObject("c").AddComponent<CancelAtFrame>();
        canceller.Source = cancel;
        canceller.AtFrame = 3;

        var run = Engine.Loop.RunFrames(10, cancel.Token);

        // The frame that cancels is counted, and the token is looked at before the next one.
        // Cancelling only returns control; quitting remains a separate step.
        Assert.Equal(3, run);
        Assert.False(Engine.Loop.HasQuit);
    }

    [Fact]
    public void Shutdown_QuitsThenDestroysEveryObjectOfEveryScene_ScheduledOnesIncluded()
    {
        // AtFrame stays 0 here and is never matched, so these components serve only to record
        // OnDestroy.
        var active = new SceneObject("active").AddComponent<CancelAtFrame>();
        var scheduled = new SceneObject("scheduled").AddComponent<CancelAtFrame>();
        var other = SceneManager.CreateScene("Other");
        // New objects go to the active scene, so the next one belongs to a different scene from
        // the first two.
        SceneManager.SetActiveScene(other);
        var elsewhere = new SceneObject("elsewhere").AddComponent<CancelAtFrame>();
        Engine.Frame();
        // The 60 s delay is far from over at Shutdown, which must destroy the object all the same.
        EngineObject.Destroy(scheduled.sceneObject, 60f);

        Engine.Loop.Shutdown();

        Assert.True(Engine.Loop.HasQuit);
        Assert.All(new[] { active, scheduled, elsewhere }, c => Assert.True(c.IsDestroyed && c.Destroyed, c.name));
    }

    [Fact]
    public void Shutdown_InsideAFrame_RunsOnlyOnceTheFrameIsAbandoned()
    {
        // As a native library's last handler does: it calls back from inside the frame and never returns into it.
        var caller = new SceneObject("caller").AddComponent<ShutsDownInUpdate>();
        // Added after the caller, so it still has callbacks to come when Shutdown runs in the
        // caller's Update.
        var late = new SceneObject("late").AddComponent<Recorder>();
        caller.Loop = Engine.Loop;
        Engine.Frame();

        caller.Abandon = false;
        Engine.Frame();
        // Without AbandonFrame, Shutdown refuses to run within a frame and leaves the scene as it
        // was.
        Assert.IsType<InvalidOperationException>(caller.Failure);
        Assert.False(late.IsDestroyed);

        // Now AbandonFrame goes first, and Shutdown is accepted from within the same Update.
        caller.Abandon = true;
        caller.Failure = null;
        Recorder.Calls.Clear();
        Engine.Frame();

        Assert.Null(caller.Failure);
        Assert.True(Engine.Loop.HasQuit);
        Assert.True(caller.IsDestroyed && late.IsDestroyed);
        // What is left of the frame finds the scene gone.
        Assert.DoesNotContain("late.LateUpdate", Recorder.Calls);
        Assert.Contains("late.OnDestroy", Recorder.Calls);
    }

    private sealed class ShutsDownInUpdate : Behaviour
    {
        public EngineLoop? Loop;
        public bool Abandon;
        public Exception? Failure;

        protected internal override void Update()
        {
            // The exception is kept for the test to examine; if it escaped, the loop would log it
            // and the test could not see its type.
            try
            {
                if (Abandon)
                {
                    Loop!.AbandonFrame();
                }
                Loop!.Shutdown();
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }

    private sealed class CancelAtFrame : Behaviour
    {
        public CancellationTokenSource? Source;
        public int AtFrame;
        public bool Destroyed;
        private int _frames;

        protected internal override void Update()
        {
            // Counts its own updates, so frame 3 means the third Update of this component.
            if (++_frames == AtFrame)
            {
                Source?.Cancel();
            }
        }

        protected internal override void OnDestroy() => Destroyed = true;
    }

    private sealed class Spawner : Behaviour
    {
        public bool SpawnNext { get; set; }

        protected internal override void Update()
        {
            if (SpawnNext)
            {
                // Reset before spawning, so one request makes one object.
                SpawnNext = false;
                new SceneObject("spawned").AddComponent<Recorder>();
            }
        }
    }
}
