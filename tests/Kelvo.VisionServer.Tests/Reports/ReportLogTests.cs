/*
 * Pins ReportLog, a bounded log that callers can wait on: an entry already kept satisfies a wait
 * at once, a later one completes it when added, and old entries drop out past Capacity while Count
 * goes on.
 */
namespace Kelvo.VisionServer.Tests.Reports;

public sealed class ReportLogTests
{
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    [Fact]
    public async Task WaitForAsync_MatchAlreadyKept_CompletesAtOnceWithTheFirstMatch()
    {
        var log = new ReportLog<string>();
        log.Add("a1");
        log.Add("b1");
        log.Add("b2");

        Assert.Equal("b1", await log.WaitForAsync(s => s.StartsWith('b'), Timeout()));
    }

    [Fact]
    public async Task WaitForAsync_MatchArrivesLater_CompletesOnlyOnTheMatch()
    {
        var log = new ReportLog<string>();
        var waiting = log.WaitForAsync(s => s == "yes", Timeout());

        log.Add("no");
        // An entry that fails the predicate must leave the wait pending.
        Assert.False(waiting.IsCompleted);
        log.Add("yes");

        Assert.Equal("yes", await waiting);
    }

    [Fact]
    public async Task WaitForAsync_Cancelled_Throws()
    {
        var log = new ReportLog<string>();
        using var cancel = new CancellationTokenSource();
        var waiting = log.WaitForAsync(cancel.Token);

        cancel.Cancel();

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // The abandoned wait must not disturb later entries.
        log.Add("after");
        Assert.Equal("after", log.Latest);
    }

    [Fact]
    public void Add_PastCapacity_KeepsTheNewestAndCountsAll()
    {
        var log = new ReportLog<string>();

        for (var i = 0; i < ReportLog<string>.Capacity + 5; i++)
            log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(ReportLog<string>.Capacity + 5, log.Count);
        var kept = log.Snapshot();
        Assert.Equal(ReportLog<string>.Capacity, kept.Count);
        // The entries run from "0" to Capacity + 4, so the five oldest, "0" to "4", are gone and
        // "5" comes first.
        Assert.Equal("5", kept[0]);
        Assert.Equal((ReportLog<string>.Capacity + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), log.Latest);
    }
}
