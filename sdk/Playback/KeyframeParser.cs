using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>
/// Turns text recordings into keyframes sorted by playback time, through a pipeline of pool tasks: one
/// producer reads the lines, a group of line consumers makes keyframes, a group of keyframe consumers collects them.
/// </summary>
/// <remarks>Keeps no state between calls. The payloads are scraped later, when a keyframe is first played.</remarks>
public static class KeyframeParser
{
    /// <summary>The assumed number of characters of one text line, behind the keyframe estimate.</summary>
    public const int AverageKeyframeTextLength = 1700;

    // A line consumer that waits this long without a line ends as if the queue were finished.
    private const int LineTakeTimeoutMilliseconds = 1_000_000;

    /// <summary>The expected number of keyframes in an input of <paramref name="length"/> characters.</summary>
    public static long EstimateKeyframeCount(long length) => length / AverageKeyframeTextLength;

    /// <summary>The size of each consumer group on a device with <paramref name="processorCount"/> processors.</summary>
    internal static int GroupSize(int processorCount) => Math.Max(1, Math.Max(2, processorCount) / 2);

    /// <summary>Parses the text recordings, blocking until done; the streams are read to their end and closed.</summary>
    /// <param name="fileStreams">Readable streams of the text form.</param>
    /// <param name="length">The input's length in characters, for the estimate and the log.</param>
    /// <param name="token">Stops the pipeline; the call then fails with a cancellation error.</param>
    /// <param name="onProgress">Called with collected / estimated keyframes, kept in [0, 1], on a consumer thread, under the result's lock.</param>
    /// <param name="sources">Source i belongs to stream i; missing entries are null.</param>
    /// <returns>The keyframes, ascending by <see cref="KeyframeCache.delta_time"/>.</returns>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> was cancelled.</exception>
    public static List<KeyframeCache> Parse(Stream[] fileStreams, int length, CancellationToken? token = null, Action<float>? onProgress = null, IKeyframeSource[]? sources = null) =>
        Parse(fileStreams, length, token ?? CancellationToken.None, onProgress, sources, Console.Out, Environment.ProcessorCount);

    /// <summary>A routine across frames: runs <see cref="Parse(Stream[], int, CancellationToken?, Action{float}?, IKeyframeSource[])"/> on a pool task and appends its result to <paramref name="keyframes"/>.</summary>
    /// <remarks>Ends on the first frame at which the task has finished; a failed or cancelled parse adds nothing.</remarks>
    public static IEnumerator ParseAsync(Stream[] fileStreams, int length, List<KeyframeCache> keyframes, CancellationToken? token = null, Action<float>? onProgress = null, IKeyframeSource[]? sources = null)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        var task = Task.Run(() =>
        {
            var result = Parse(fileStreams, length, token, onProgress, sources);
            keyframes.AddRange(result);
        });

        while (!task.IsCompleted)
        {
            yield return null;
        }

        // Observed, so that a failed parse does not surface later as an unobserved exception.
        _ = task.Exception;
    }

    internal static List<KeyframeCache> Parse(Stream[] fileStreams, int length, CancellationToken token, Action<float>? onProgress, IKeyframeSource[]? sources, TextWriter log, int processorCount)
    {
        ArgumentNullException.ThrowIfNull(fileStreams);
        WriteLine(log, "Starting to parse file with {0} characters", length);

        var result = new List<KeyframeCache>();
        // Not disposed: after a cancellation the pipeline's tasks may still touch them on their way out.
        var lines = new BlockingCollection<(string Line, IKeyframeSource? Source)>();
        var keyframes = new BlockingCollection<KeyframeCache>();
        var groupSize = GroupSize(processorCount);
        var estimate = EstimateKeyframeCount(length);

        var lineConsumers = Task.Run(() =>
        {
            Parallel.For(0, groupSize, _ => ConsumeLines(lines, keyframes, token, log));
            keyframes.CompleteAdding();
        });
        var keyframeConsumers = Task.Run(() =>
            Parallel.For(0, groupSize, _ => ConsumeKeyframes(keyframes, result, estimate, token, onProgress, log)));
        var producer = Task.Run(() => Produce(fileStreams, sources, lines, token, log));

        Task.WaitAll([producer, lineConsumers], token);
        Task.WaitAll([keyframeConsumers], token);
        WriteLine(log, "total number of lines {0}", lines.Count);

        result.Sort((a, b) => a.delta_time.CompareTo(b.delta_time));
        return result;
    }

    private static void Produce(Stream[] streams, IKeyframeSource[]? sources, BlockingCollection<(string, IKeyframeSource?)> lines, CancellationToken token, TextWriter log)
    {
        try
        {
            for (var i = 0; i < streams.Length && !token.IsCancellationRequested; i++)
            {
                var source = sources is not null && i < sources.Length ? sources[i] : null;
                using var reader = new StreamReader(streams[i], Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                while (!token.IsCancellationRequested && reader.ReadLine() is { } line)
                {
                    if (!string.IsNullOrWhiteSpace(line))
                    {
                        lines.Add((line, source));
                    }
                }
            }

            WriteLine(log, "producer number of lines {0}", lines.Count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            log.WriteLine("Failed in producer. Error: " + e.Message);
        }
        finally
        {
            // The streams are ours to close, also those a cancellation left unread.
            foreach (var stream in streams)
            {
                stream.Dispose();
            }

            lines.CompleteAdding();
        }
    }

    private static void ConsumeLines(BlockingCollection<(string Line, IKeyframeSource? Source)> lines, BlockingCollection<KeyframeCache> keyframes, CancellationToken token, TextWriter log)
    {
        try
        {
            while (true)
            {
                if (!lines.TryTake(out var item, LineTakeTimeoutMilliseconds, token))
                {
                    WriteLine(log, "consumer number of lines {0}", lines.Count);
                    return;
                }

                try
                {
                    keyframes.Add(new KeyframeCache(item.Line) { Source = item.Source }, token);
                }
                catch (FormatException e)
                {
                    // A malformed line costs only itself: the rest of the file still plays.
                    log.WriteLine("Failed in lineConsumer. Error: " + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            log.WriteLine("Failed in lineConsumer. Error: " + e.Message);
        }
    }

    /// <summary>Collected over estimated keyframes, in [0, 1].</summary>
    /// <remarks>The estimate is a guess from the length: a short recording estimates 0 (every value would be infinite),
    /// and a dense one more keyframes than estimated (values past 1). Both read as done rather than as nonsense.</remarks>
    internal static float Progress(long collected, long estimate) =>
        estimate <= 0 ? 1f : Math.Clamp(collected / (float)estimate, 0f, 1f);

    private static void ConsumeKeyframes(BlockingCollection<KeyframeCache> keyframes, List<KeyframeCache> result, long estimate, CancellationToken token, Action<float>? onProgress, TextWriter log)
    {
        try
        {
            var body = Stopwatch.StartNew();
            var stepTimes = new List<double>();
            while (!keyframes.IsCompleted && !token.IsCancellationRequested)
            {
                var step = Stopwatch.StartNew();

                // Fails once the queue is complete while this body waits: that ends the body, as does having no average below.
                var keyframe = keyframes.Take(token);
                lock (result)
                {
                    result.Add(keyframe);
                    onProgress?.Invoke(Progress(result.Count, estimate));
                }

                stepTimes.Add(step.Elapsed.TotalMilliseconds);
            }

            body.Stop();
            int count;
            lock (result)
            {
                count = result.Count;
            }

            WriteLine(log, "consumer number of keyframes {0} in {1}ms with avg per frame: {2}", count, body.ElapsedMilliseconds, stepTimes.Average());
        }
        catch (Exception e)
        {
            log.WriteLine("Failed in keyframeConsumer. Error: " + e.Message);
        }
    }

    private static void WriteLine(TextWriter log, string format, params object[] args) =>
        log.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));
}
