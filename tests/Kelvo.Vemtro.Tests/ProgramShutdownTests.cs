/*
 * Runs the program's shutdown against a test scene and checks its exit code, the order of its
 * steps and the lines it logs. ProgramShutdown.Run gets the loop, the reason for ending and a set
 * of Parts, whose delegates stand for the steps outside the scene. Farewell components and the
 * step delegates write into one shared list, which gives the order in which things happened.
 * RunInsideFrame is tested apart, called from a component's Update.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vemtro.Tests;

public class ProgramShutdownTests : EngineFixture
{
    /// <summary>
    /// Services that finish at once and no other step; tests replace single steps using a with
    /// expression.
    /// </summary>
    private static readonly ProgramShutdown.Parts Nothing = new(() => Task.CompletedTask, null, null, null);

    /// <summary>
    /// An unfinished step changes the code of an otherwise orderly end, but an error on the main
    /// thread keeps its own code whether or not the shutdown was complete.
    /// </summary>
    [Theory]
    [InlineData((int)ExitReason.Frames, true, 0)]
    [InlineData((int)ExitReason.WindowClosed, true, 0)]
    [InlineData((int)ExitReason.Interrupt, true, 0)]
    [InlineData((int)ExitReason.Terminate, true, 0)]
    [InlineData((int)ExitReason.Terminate, false, ProgramShutdown.IncompleteExitCode)]
    [InlineData((int)ExitReason.MainThreadError, true, ProgramShutdown.MainThreadErrorExitCode)]
    [InlineData((int)ExitReason.MainThreadError, false, ProgramShutdown.MainThreadErrorExitCode)]
    public void ExitCode_SaysHowTheRunEnded(int reason, bool complete, int expected)
    {
        Assert.Equal(expected, ProgramShutdown.ExitCode((ExitReason)reason, complete));
    }

    [Fact]
    public void Quit_WithACode_ExitsWithIt()
    {
        // Quit only leaves the code behind; Run picks it up when the reason is Quit.
        Application.Quit(5);

        Assert.Equal(5, ProgramShutdown.Run(Engine.Loop, ExitReason.Quit, Nothing));
    }

    [Fact]
    public void MainThreadError_StillDestroysTheWholeSceneInOrder_AndEndsWithItsLine()
    {
        var order = new List<string>();
        var first = new SceneObject("first").AddComponent<Farewell>();
        first.Said = order;
        var child = new SceneObject("child").AddComponent<Farewell>();
        child.Said = order;
        child.transform.SetParent(first.transform, false);
        var second = new SceneObject("second").AddComponent<Farewell>();
        second.Said = order;
        var servicesAsked = false;
        Engine.Frame();

        var code = ProgramShutdown.Run(Engine.Loop, ExitReason.MainThreadError, Nothing with
        {
            Services = () =>
            {
                // Asked only once the scene is gone: destroying it is what starts the services' shutdown.
                servicesAsked = order.Count(s => s.StartsWith("destroyed", StringComparison.Ordinal)) == 3;
                return Task.CompletedTask;
            },
        });

        Assert.Equal(ProgramShutdown.MainThreadErrorExitCode, code);
        // Quits and destroys are each compared in their own order; how the two kinds mix is left
        // open here, while the step order test below fixes it for one object.
        Assert.Equal(["quit first", "quit child", "quit second", "destroyed first", "destroyed child", "destroyed second"], order.Where(s => s.StartsWith("quit", StringComparison.Ordinal)).Concat(order.Where(s => s.StartsWith("destroyed", StringComparison.Ordinal))));
        Assert.True(servicesAsked);
        Assert.True(first.IsDestroyed && child.IsDestroyed && second.IsDestroyed);
        Assert.StartsWith("Kelvo.Vemtro stopped (an error on the main thread) in ", Log.Lines[^1].Message, StringComparison.Ordinal);
        Assert.EndsWith("; exit code 70.", Log.Lines[^1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void StepThatNeverEnds_IsLeftAtItsBound_AndTheRunDoesNotCountAsOrderly()
    {
        var never = new TaskCompletionSource();

        // No wait function is passed, so Run waits out its own bound for a task that never
        // completes.
        var code = ProgramShutdown.Run(Engine.Loop, ExitReason.Interrupt, Nothing with { StopRegistration = () => never.Task });

        Assert.Equal(ProgramShutdown.IncompleteExitCode, code);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Kelvo.Vemtro: the vision server's unregistering did not finish within 2 s.");
        // Cut at the first " in ", because the elapsed time after it differs from run to run.
        Assert.Equal("Kelvo.Vemtro stopped (SIGINT), a shutdown step did not finish", Log.Lines[^1].Message[..Log.Lines[^1].Message.IndexOf(" in ", StringComparison.Ordinal)]);
    }

    [Fact]
    public void Steps_RunInOrder_TheServicesBeforeTheVisionServer_TheWindowLast()
    {
        var order = new List<string>();
        var scene = new SceneObject("scene").AddComponent<Farewell>();
        scene.Said = order;
        Engine.Frame();

        // The parts are listed in another order than they run: unregistering comes before the
        // scene is destroyed, the services after it.
        var code = ProgramShutdown.Run(Engine.Loop, ExitReason.Terminate, new ProgramShutdown.Parts(
            Services: () => Step(order, "services"),
            StopRegistration: () => Step(order, "unregister vision"),
            StopVision: () => Step(order, "stop vision"),
            CloseWindow: () => order.Add("close window"),
            Stopping: () => order.Add("stopping")));

        Assert.Equal(ProgramShutdown.OrderlyExitCode, code);
        // Stopping is told first, before any step, and the window closes after everything else.
        Assert.Equal(["stopping", "unregister vision", "quit scene", "destroyed scene", "services", "stop vision", "close window"], order);
        Assert.Equal("Kelvo.Vemtro stopping (SIGTERM).", Log.Lines[0].Message);
        Assert.StartsWith("Kelvo.Vemtro stopped (SIGTERM) in ", Log.Lines[^1].Message, StringComparison.Ordinal);
    }

    // Each bounded step is waited for on a clock the test holds: a step's task stands for the moment it finishes.
    public static TheoryData<string, double, bool> BoundedSteps => new()
    {
        { "the vision server's unregistering", 2, false },
        { "the vision server's unregistering", 2, true },
        { "the device services' shutdown", 10, false },
        { "the device services' shutdown", 10, true },
        { "the vision server's shutdown", 3, false },
        { "the vision server's shutdown", 3, true },
    };

    [Theory]
    [MemberData(nameof(BoundedSteps))]
    public void BoundedStep_FinishingAtItsBound_IsComplete_OneTickPastIt_IsLeftAndReported(string step, double boundSeconds, bool late)
    {
        var bound = TimeSpan.FromSeconds(boundSeconds);
        // Keyed by the task object, so each step needs a task of its own; a shared completed task
        // would merge the entries.
        var finishesAt = new Dictionary<Task, TimeSpan>();
        var stepsRun = new List<string>();
        Func<Task> Finishing(string name) => () =>
        {
            stepsRun.Add(name);
            // Never completes; only the time noted for it decides whether the step counts as
            // finished.
            var task = new TaskCompletionSource().Task;
            // For a bound of 2 s the tested step ends at exactly 2 s, which is within it, or at 2
            // s and one tick, which is not. The other steps end at zero.
            finishesAt[task] = name != step ? TimeSpan.Zero : late ? bound + TimeSpan.FromTicks(1) : bound;
            return task;
        };

        // The last argument replaces the real wait: it answers whether the task's noted time lies
        // within the bound Run gives it, so no time passes and a wrong bound shows up.
        var code = ProgramShutdown.Run(
            Engine.Loop,
            ExitReason.Interrupt,
            new ProgramShutdown.Parts(Finishing("the device services' shutdown"), Finishing("the vision server's unregistering"), Finishing("the vision server's shutdown"), null),
            (task, given) => finishesAt[task] <= given);

        // Formatted with the invariant culture, so a bound of 2 reads "2" on any machine.
        var missed = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Kelvo.Vemtro: {0} did not finish within {1} s.", step, boundSeconds);
        Assert.Equal(late ? ProgramShutdown.IncompleteExitCode : ProgramShutdown.OrderlyExitCode, code);
        Assert.Equal(late, Log.Errors().Contains(missed));
        // A step left at its bound does not keep the others from running.
        Assert.Equal(3, stepsRun.Count);
    }

    /// <summary>
    /// Notes the name when the step is started and finishes at once, so the list holds the order of
    /// the calls.
    /// </summary>
    private static Task Step(List<string> order, string name)
    {
        order.Add(name);
        return Task.CompletedTask;
    }

    [Fact]
    public void DisplayLost_InsideAFrame_DestroysTheSceneAndEndsInOrder()
    {
        // Xlib's handler of a lost connection runs inside whatever X call of the frame found it, and never returns.
        var order = new List<string>();
        var farewell = new SceneObject("scene").AddComponent<Farewell>();
        farewell.Said = order;
        var lost = new SceneObject("display").AddComponent<LosesTheDisplay>();
        Engine.Frame();
        var servicesAsked = false;
        // Runs from Update, so the whole shutdown takes place while a frame is still under way.
        // Code stays null unless RunInsideFrame returns.
        lost.Lose = () => lost.Code = ProgramShutdown.RunInsideFrame(Engine.Loop, ExitReason.DisplayLost, Nothing with
        {
            Services = () =>
            {
                servicesAsked = true;
                return Task.CompletedTask;
            },
        });

        // The frame before this one ran with Lose unset and did nothing; this one sets off the
        // shutdown.
        Engine.Frame();

        Assert.Equal(ProgramShutdown.OrderlyExitCode, lost.Code);
        // Compared in full, so a second quit or destroy of the same object would fail here.
        Assert.Equal(["quit scene", "destroyed scene"], order);
        Assert.True(servicesAsked);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Kelvo.Vemtro stopped (the display went away) in ", Log.Lines[^1].Message, StringComparison.Ordinal);
        Assert.EndsWith("; exit code 0.", Log.Lines[^1].Message, StringComparison.Ordinal);
    }

    private sealed class LosesTheDisplay : Behaviour
    {
        public Action? Lose;
        public int? Code;

        protected override void Update()
        {
            var lose = Lose;
            // Cleared before the call, so an Update that comes during or after the shutdown cannot
            // start it again.
            Lose = null;
            lose?.Invoke();
        }
    }

    private sealed class Farewell : Behaviour
    {
        /// <summary>
        /// Each component has its own list until the test assigns the shared one, which must happen
        /// before the shutdown.
        /// </summary>
        public List<string> Said = [];

        protected override void OnApplicationQuit() => Said.Add("quit " + name);

        protected override void OnDestroy() => Said.Add("destroyed " + name);
    }
}
