/*
 * Checks when coroutines resume within a frame, what they can wait for and what ends them. The
 * tests start small iterator methods on one Host behaviour and drive frames by hand with
 * Engine.Frame. Routines write labels to the shared _steps list, and Host writes its own callbacks
 * to the same list when a test hands it over, so the order of entries shows the order of
 * execution.
 */
using System.Collections;
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Loop;

public class CoroutineTests : EngineFixture
{
    private readonly Host _host;
    private readonly List<string> _steps = new();

    public CoroutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void YieldNull_ResumesOncePerFrame_AfterUpdate_BeforeLateUpdate()
    {
        _host.Steps = _steps;
        // StartCoroutine runs the routine up to its first yield at once, so r0 is there before any
        // frame.
        _host.StartCoroutine(Counting(3));
        Assert.Equal(["r0"], _steps);

        Engine.Frame();
        Engine.Frame();
        Engine.Frame();
        // The routine ended in the third frame, so the fourth shows only Update and LateUpdate.
        Engine.Frame();

        Assert.Equal(["r0", "Update", "r1", "LateUpdate", "Update", "r2", "LateUpdate", "Update", "r3", "LateUpdate", "Update", "LateUpdate"], _steps);
    }

    [Fact]
    public void WaitForSeconds_CountsScaledTime_OnTheManualClock()
    {
        _host.StartCoroutine(WaitThen(new WaitForSeconds(1f), "done"));

        // Nine frames of 0.1 s make 0.9 s, short of the 1 s wait; the tenth reaches it.
        Engine.Frames(9, 0.1);
        Assert.Empty(_steps);
        Engine.Frame(0.1);
        Assert.Equal(["done"], _steps);
    }

    [Fact]
    public void WaitForSeconds_StallsWhileTimeScaleIsZero_ButRealtimeDoesNot()
    {
        _host.StartCoroutine(WaitThen(new WaitForSeconds(0.5f), "scaled"));
        _host.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.5f), "real"));
        Time.timeScale = 0f;

        // One second of real time passes but no scaled time, so only the realtime wait of 0.5 s
        // ends.
        Engine.Frames(10, 0.1);

        Assert.Equal(["real"], _steps);
    }

    [Fact]
    public void WaitUntilAndWaitWhile_AreCheckedOnceAFrame()
    {
        var open = false;
        var checks = 0;
        _host.StartCoroutine(WaitThen(new WaitUntil(() => { checks++; return open; }), "until"));
        _host.StartCoroutine(WaitThen(new WaitWhile(() => !open), "while"));

        Engine.Frames(3);
        Assert.Empty(_steps);
        // Three checks for three frames also show that StartCoroutine itself does not test the
        // condition.
        Assert.Equal(3, checks);

        open = true;
        Engine.Frame();
        Assert.Equal(["until", "while"], _steps);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        _host.Steps = _steps;
        // Starting from inside Update places the wait in the middle of a frame, which must still
        // end in that same frame.
        _host.StartInUpdate = () => _host.StartCoroutine(WaitThen(new WaitForEndOfFrame(), "eof"));

        Engine.Frame();

        Assert.Equal(["Update", "LateUpdate", "eof"], _steps);
    }

    [Fact]
    public void NestedEnumeratorsAndCoroutines_RunToCompletionInOrder()
    {
        _host.StartCoroutine(Outer());

        Engine.Frames(5);

        Assert.Equal(["inner0", "inner1", "child0", "child1", "outer-end"], _steps);
    }

    [Fact]
    public void StopAndDeactivation_EndRoutines_AndAThrowingRoutineIsLogged()
    {
        var stopped = _host.StartCoroutine(Counting(10, "s"));
        _host.StartCoroutine(Counting(10, "d"));
        _host.StartCoroutine(Throwing());
        // s0 was written at the start, so stopping can only prevent the later steps.
        _host.StopCoroutine(stopped);

        Engine.Frame();
        // Deactivation ends the counting routine for good: d1 came from the frame before, and
        // activating the object again does not bring d2.
        _host.sceneObject.SetActive(false);
        _host.sceneObject.SetActive(true);
        Engine.Frames(2);

        Assert.Equal(["s0", "d0", "d1"], _steps);
        Assert.Single(Log.Errors(), e => e.Contains("Host routine [host] failed", StringComparison.Ordinal) && e.Contains("routine boom", StringComparison.Ordinal));
    }

    [Fact]
    public void StartCoroutine_OnAnInactiveObject_LogsAndRunsNothing()
    {
        _host.sceneObject.SetActive(false);

        _host.StartCoroutine(Counting(1));

        Assert.Empty(_steps);
        Assert.Single(Log.Errors());
    }

    private IEnumerator Counting(int count, string prefix = "r")
    {
        // The bound is inclusive: count + 1 steps with count yields between them. There is no
        // yield after the last step, so the routine ends in the frame that writes it.
        for (var i = 0; i <= count; i++)
        {
            _steps.Add(prefix + i);
            if (i < count)
            {
                yield return null;
            }
        }
    }

    private IEnumerator WaitThen(object wait, string label)
    {
        yield return wait;
        _steps.Add(label);
    }

    private IEnumerator Inner()
    {
        _steps.Add("inner0");
        yield return null;
        _steps.Add("inner1");
    }

    private IEnumerator Child()
    {
        _steps.Add("child0");
        yield return null;
        _steps.Add("child1");
    }

    private IEnumerator Outer()
    {
        yield return Inner();
        // Child is started only when Outer gets here, after Inner has finished, which is why
        // child0 follows inner1.
        yield return _host.StartCoroutine(Child());
        _steps.Add("outer-end");
    }

    private IEnumerator Throwing()
    {
        // Yielding first moves the exception out of StartCoroutine and into a frame.
        yield return null;
        throw new InvalidOperationException("routine boom");
    }

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Null unless a test wants the callbacks in its list; tests that look only at routine
        /// steps leave it unset.
        /// </summary>
        public List<string>? Steps { get; set; }

        public Action? StartInUpdate { get; set; }

        protected internal override void Update()
        {
            Steps?.Add("Update");
            StartInUpdate?.Invoke();
            // Cleared after the call so that later frames do not start the routine again.
            StartInUpdate = null;
        }

        protected internal override void LateUpdate() => Steps?.Add("LateUpdate");
    }
}
