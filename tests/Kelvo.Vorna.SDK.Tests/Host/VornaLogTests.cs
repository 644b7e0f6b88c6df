using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Host;

public class VornaLogTests : EngineFixture
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public void LineFromAThreadHoldingTheConsoleLock_WhileAnotherWrites_NeitherWaitsForTheOther()
    {
        // A line written through Console.Out arrives holding the console's lock (Console.SetOut wraps the writer in
        // one); the thread writing the log at that moment may need that lock itself, here in a log handler.
        var log = new ServiceManager.VornaThreadImp.VornaLog { WriteDirectly = true };
        using var posted = new ManualResetEventSlim();
        var consoleLockTaken = false;
        var handled = 0;
        EngineLog.MessageLogged += (_, _) =>
        {
            if (Interlocked.Exchange(ref handled, 1) != 0)
            {
                return;
            }

            var other = new Thread(() =>
            {
                lock (Console.Out)
                {
                    log.Info("through the console");
                    posted.Set();
                }
            });
            other.Start();
            posted.Wait(Bound);
            consoleLockTaken = Monitor.TryEnter(Console.Out, Bound);
            if (consoleLockTaken)
            {
                Monitor.Exit(Console.Out);
            }

            other.Join(Bound);
        };

        log.Info("first");

        Assert.True(posted.IsSet, "The line posted under the console's lock waited for the busy writer.");
        Assert.True(consoleLockTaken, "The writer could not take the console's lock.");
        Assert.Equal(["first", "through the console"], Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void LinePostedWhileTheDrainWritesAndTheHostCloses_IsWrittenWhenTheWriterLetsGo()
    {
        // The test's thread drains: it is the main thread of a fresh host. Work earlier tests left queued runs first.
        var host = ServiceManager.RecreateDispatcherHost();
        host.OnUpdate();
        var log = VornaThread.Log!;
        var closedMidWrite = false;
        EngineLog.MessageLogged += (_, text) =>
        {
            if (text != "queued" || closedMidWrite)
            {
                return;
            }

            // While the drain's step holds the writer: the host closes, and a line from another thread finds the
            // writer busy and, written directly now, gets no step of its own.
            closedMidWrite = true;
            host.Close();
            PostFromAnotherThread(() => log.Info("as the writer lets go"));
        };
        PostFromAnotherThread(() => log.Info("queued"));

        host.OnUpdate();

        Assert.True(closedMidWrite);
        Assert.Equal(["queued", "as the writer lets go"], Lines("queued", "as the writer lets go"));
    }

    [Fact]
    public void ClosingLine_WhileAnotherThreadWritesALineItTookOver_ComesAfterThatLine()
    {
        var host = ServiceManager.RecreateDispatcherHost();
        host.Close();
        var log = VornaThread.Log!;
        using var holding = new ManualResetEventSlim();
        using var goOn = new ManualResetEventSlim();
        EngineLog.MessageLogged += (_, text) =>
        {
            if (text == "held")
            {
                holding.Set();
                goOn.Wait(Bound);
            }
        };
        var writer = new Thread(() => log.Info("held"));
        writer.Start();
        Assert.True(holding.Wait(Bound), "The other thread never began writing.");

        // Left to the busy writer; the closing line must not overtake it, however long that writer takes.
        log.Info("posted earlier");
        ServiceManager.VornaThreadImp.WriteClosingLine(LogLevel.Info, "closing");
        goOn.Set();
        Assert.True(writer.Join(Bound), "The other thread's writer did not finish.");

        Assert.Equal(["held", "posted earlier", "closing"], Lines("held", "posted earlier", "closing"));
    }

    // The test's own lines, in the order written: threads of earlier tests may still be winding down and writing.
    private string[] Lines(params string[] ours) => [.. Log.Lines.Select(l => l.Message).Where(ours.Contains)];

    // Returns once the post has: a post never waits for the writer.
    private static void PostFromAnotherThread(Action post)
    {
        var poster = new Thread(() => post());
        poster.Start();
        Assert.True(poster.Join(Bound), "A post did not return within " + Bound.TotalSeconds + " s.");
    }
}
