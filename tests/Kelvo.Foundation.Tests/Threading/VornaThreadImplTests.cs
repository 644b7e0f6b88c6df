/*
 * Checks the pump behind the Vorna thread: it takes the main-thread role on a thread of its own,
 * drains the queues, calls the supplied wait callback and repeats until cancelled or broken. The
 * first test steps that loop with two semaphores; the others swap the console writers to read what
 * gets logged. The role and the writers are process-wide, so Dispose puts them back after each
 * test.
 */
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Threading;

[Collection(ProcessWideState.Name)]
public sealed class VornaThreadImplTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);

        // The pump took the main-thread role; give it back to the test thread for the next test.
        _ = new TestDispatcher();
    }

    [Fact]
    public async Task Pump_TakesMainRoleAndDrainsBeforeEachWait()
    {
        using var stop = new CancellationTokenSource();
        using var waited = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        var order = new List<string>();
        Thread? pumpThread = null;
        var impl = new VornaThread.VornaThreadImpl(
            token =>
            {
                pumpThread = Thread.CurrentThread;
                order.Add("wait");
                waited.Release();
                // Parks the pump so that work posted meanwhile stays queued; cancelling the token
                // throws here and lets the loop end.
                release.Wait(token);
            },
            stop.Token);
        Assert.True(await waited.WaitAsync(Timeout));

        Assert.IsType<VornaThread.VornaThreadImpl.ConsoleLog>(VornaThread.Log);
        Assert.Same(impl, VornaThread.Instance);
        // The pump thread holds the role, so both posts below are queued instead of running
        // inline.
        Assert.False(VornaThread.IsMainThread);
        var onUpdate = VornaThread.InvokeOnUpdate(() => order.Add("frame work"));
        var onAny = VornaThread.Invoke(() => order.Add("any work"));
        Assert.False(onAny.IsCompleted);

        release.Release();
        // A second signal means a full round of drains has ended, so the unlocked list can be read
        // here.
        Assert.True(await waited.WaitAsync(Timeout));

        // The fixed drain runs first and empties the any-tick queue; the frame work comes after.
        Assert.Equal(["wait", "any work", "frame work", "wait"], order);
        Assert.True(onUpdate.IsCompletedSuccessfully && onAny.IsCompletedSuccessfully);
        Assert.NotNull(pumpThread);

        // Waiting for the end keeps the semaphores from being disposed while the pump still uses
        // them.
        stop.Cancel();
        await impl.PumpEnded.WaitAsync(Timeout);
    }

    [Fact]
    public async Task Pump_ErrorEscapingADrain_WritesOneLineAndStops()
    {
        var output = new StringWriter();
        Console.SetOut(TextWriter.Synchronized(output));

        // This token can't be cancelled, so only the exception from the wait callback can end the
        // pump.
        var impl = new VornaThread.VornaThreadImpl(_ => throw new InvalidOperationException("pump broke"), CancellationToken.None);

        // PumpEnded completes without rethrowing; the failure is read from Pump instead.
        await impl.PumpEnded.WaitAsync(Timeout);
        Assert.True(impl.Pump.IsFaulted);
        Assert.Equal("Failed in vorna thread implementation. Error: pump broke" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void ConsoleLog_ErrorsGoToStandardErrorAndTheRestToStandardOutput()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        var log = new VornaThread.VornaThreadImpl.ConsoleLog();

        log.Info("info line");
        log.Warning("warning line");
        log.Error("error line");

        Assert.Equal("info line" + Environment.NewLine + "warning line" + Environment.NewLine, output.ToString());
        Assert.Equal("error line" + Environment.NewLine, error.ToString());
    }
}
