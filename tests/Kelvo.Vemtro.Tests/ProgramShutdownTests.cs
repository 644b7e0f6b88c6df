using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vemtro.Tests;

public class ProgramShutdownTests : EngineFixture
{
    private static readonly ProgramShutdown.Parts Nothing = new(() => Task.CompletedTask, null, null, null);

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

        var code = ProgramShutdown.Run(Engine.Loop, ExitReason.Interrupt, Nothing with { StopRegistration = () => never.Task });

        Assert.Equal(ProgramShutdown.IncompleteExitCode, code);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Kelvo.Vemtro: the vision server's unregistering did not finish within 2 s.");
        Assert.Equal("Kelvo.Vemtro stopped (SIGINT), a shutdown step did not finish", Log.Lines[^1].Message[..Log.Lines[^1].Message.IndexOf(" in ", StringComparison.Ordinal)]);
    }

    private sealed class Farewell : Behaviour
    {
        public List<string> Said = [];

        protected override void OnApplicationQuit() => Said.Add("quit " + name);

        protected override void OnDestroy() => Said.Add("destroyed " + name);
    }
}
