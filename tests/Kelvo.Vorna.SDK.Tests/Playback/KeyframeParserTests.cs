/*
 * Checks how tab-separated text lines become keyframes ordered by delta time. Several tests go
 * through the Parse helper, which wraps strings in UTF-8 memory streams and passes a fixed
 * processor count, so the number of workers does not depend on the machine. The parser writes its
 * counts and failures to _log, which Lines splits for the assertions once parsing has returned.
 * The last test steps the coroutine form by hand instead.
 */
using System.Collections.Concurrent;
using System.Text;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.Playback;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public class KeyframeParserTests
{
    private readonly StringWriter _log = new();

    /// <summary>
    /// The cases fit half the count rounded down with a floor of one: 3 gives 1, and 1 gives 1
    /// where halving alone would give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(8, 4)]
    [InlineData(16, 8)]
    public void GroupSize_FollowsProcessorCount(int processors, int expected) =>
        Assert.Equal(expected, KeyframeParser.GroupSize(processors));

    [Fact]
    public void Parse_OutOfOrderLines_SortedByDeltaTime()
    {
        var result = Parse(["5\t2.0\td\ti\t{}\r\n6\t1.0\td\ti\t{}\r\n"]);

        Assert.Equal([1.0, 2.0], result.Select(k => k.delta_time));
        // The first field is time and the second delta_time, so the line starting 5, 2.0 sorts
        // after the one starting 6, 1.0.
        Assert.Equal([6.0, 5.0], result.Select(k => k.time));
    }

    [Fact]
    public void Parse_BlankLinesAndCrEndings_ProduceNoKeyframeAndNoFailure()
    {
        // The last line holds only a tab and a space: it splits into fields, yet must count as
        // blank and not as a malformed line.
        var result = Parse(["\n   \n1\t1\td\ti\t{}\r2\t2\td\ti\t{}\n\t \n"]);

        Assert.Equal(2, result.Count);
        Assert.DoesNotContain("Failed in lineConsumer", _log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_LineWithFourFields_IsReportedAndTheOthersKept()
    {
        // One line consumer on a single-processor device: a bad line must not end the whole file.
        var text = "1\t1\td\ti\t{}\n2\t2\td\ti\t{}\n3\t3\td\ti\n4\t4\td\ti\t{}\n5\t5\td\ti\t{}\n";

        var result = Parse([text], processors: 1);

        Assert.Equal([1.0, 2.0, 4.0, 5.0], result.Select(k => k.delta_time));
        Assert.Single(Lines(), l => l.StartsWith("Failed in lineConsumer. Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Parse_TwoStreams_SourcesBelongToTheirStream()
    {
        var first = new Source();
        var second = new Source();

        var both = Parse(["1\t1\ta\ti\t{}\n", "2\t2\tb\ti\t{}\n"], sources: [first, second]);
        // One source for two streams: the second stream has no entry at its index, so its keyframe
        // gets null.
        var short1 = Parse(["1\t1\ta\ti\t{}\n", "2\t2\tb\ti\t{}\n"], sources: [first]);

        Assert.Equal([first, second], both.Select(k => k.Source));
        Assert.Equal([first, null], short1.Select(k => k.Source));
    }

    // 17,000 characters estimate 10 keyframes, 100 estimate none; both recordings hold more than estimated.
    [Theory]
    [InlineData(17_000, 12, 0.5f)]
    [InlineData(100, 3, 1f)]
    public void Parse_Progress_IsCollectedOverEstimate_KeptWithinZeroAndOne(int length, int keyframes, float expectedAmongValues)
    {
        var lines = string.Concat(Enumerable.Range(0, keyframes).Select(i => i + "\t" + i + "\td\ti\t{}\n"));
        // The callback may come from several workers at once, so the queue is concurrent and no
        // order is asserted.
        var progress = new ConcurrentQueue<float>();

        // The length is passed apart from the real text. With an estimate of 10 the fifth keyframe
        // gives 5 / 10 = 0.5, and the eleventh and twelfth must be held at 1; with an estimate of
        // 0 the values must still stay in range.
        var result = KeyframeParser.Parse([ToStream(lines)], length, CancellationToken.None, progress.Enqueue, null, TextWriter.Synchronized(_log), 4);

        Assert.Equal(keyframes, result.Count);
        Assert.Equal(keyframes, progress.Count);
        Assert.Contains(expectedAmongValues, progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, progress.Max());
    }

    [Fact]
    public void Parse_NoStreams_ReturnsEmptyAndWritesCounts()
    {
        var result = Parse([], processors: 4);

        Assert.Empty(result);
        var lines = Lines();
        Assert.Contains("producer number of lines 0", lines);
        // Four processors give two consumers of each kind, and each writes its own line. The two
        // failure lines belong to the expected log and do not stop the empty result.
        Assert.Equal(2, lines.Count(l => l == "consumer number of lines 0"));
        Assert.Equal(2, lines.Count(l => l.StartsWith("Failed in keyframeConsumer. Error: ", StringComparison.Ordinal)));
        Assert.Contains("total number of lines 0", lines);
    }

    [Fact]
    public void Parse_Cancelled_Throws()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() =>
            KeyframeParser.Parse([ToStream("1\t1\td\ti\t{}\n")], 10, cancel.Token, null, null, TextWriter.Synchronized(_log), 2));
    }

    [Fact]
    public void ParseAsync_AppendsWhenTheTaskEnds()
    {
        var keyframes = new List<KeyframeCache>();
        var routine = KeyframeParser.ParseAsync([ToStream("1\t1\td\ti\t{}\n")], 10, keyframes);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a parse that does not finish into a failed assertion below instead of
        // a hang.
        while (routine.MoveNext() && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        Assert.Single(keyframes);
    }

    private List<KeyframeCache> Parse(string[] texts, int processors = 2, IKeyframeSource[]? sources = null) =>
        KeyframeParser.Parse(
            texts.Select(ToStream).ToArray(),
            texts.Sum(t => t.Length),
            CancellationToken.None,
            null,
            sources,
            TextWriter.Synchronized(_log),
            processors);

    private string[] Lines() => _log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    private static Stream ToStream(string text) => new MemoryStream(Encoding.UTF8.GetBytes(text));

    private sealed class Source : IKeyframeSource
    {
        public string Prefix => string.Empty;

        public Vector3[] Transform(Vector3[] positions) => positions;

        public Vector3 Transform(Vector3 position) => position;

        public double Offset(double time) => time;
    }
}
