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
}
