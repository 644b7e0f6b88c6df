using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>
/// Reads a set of record files (32-bit little-endian length, then one serialized <see cref="AnyWrapper"/>)
/// into keyframes: one reader task reads every stream in parallel and a worker per processor parses the records.
/// </summary>
/// <remarks>
/// Made and polled on the main thread; reading and parsing run on pool threads. The progress values are
/// written by several threads without a lock; a stale value only affects the progress shown.
/// </remarks>
public sealed class KeyframeRecordReader
{
    /// <summary>Type name of a skeleton record.</summary>
    public const string SkeletonTypeName = "Kelvo.SkeletonReply";

    /// <summary>Type name of an object-detection record.</summary>
    public const string ObjectDetectionTypeName = "Kelvo.ObjectDetectionReply";

    private const int CountSize = 4;

    private readonly Stream[] _streams;
    private readonly CancellationToken _token;
    private readonly ConcurrentBag<KeyframeCache> _keyframes = new();
    private readonly BlockingCollection<byte[]> _records = new();
    private readonly Action<string> _logError;
    private int _recordsRead;

    /// <summary>Prepares to read <paramref name="streams"/>; nothing runs before <see cref="Start"/>.</summary>
    /// <param name="streams">Readable, seekable streams, each read from its current position; the caller keeps them.</param>
    /// <param name="token">Stops the reading and parsing at their next check.</param>
    /// <param name="logError">Where unreadable streams and records are reported; the dispatcher's log by default.</param>
    public KeyframeRecordReader(Stream[] streams, CancellationToken token = default, Action<string>? logError = null)
    {
        ArgumentNullException.ThrowIfNull(streams);
        _streams = streams;
        _token = token;
        _logError = logError ?? PlaybackLog.Error;
    }

    /// <summary>Share of the last-read stream read so far, 0 to 1.</summary>
    public float ReadProgress { get; private set; }

    /// <summary>Keyframes made per record read so far; 0 before the first record.</summary>
    public float ParseProgress { get; private set; }

    /// <summary>The task reading the streams; null before <see cref="Start"/>.</summary>
    public Task? ReaderTask { get; private set; }

    /// <summary>The parsing workers; empty before <see cref="Start"/>.</summary>
    public Task[] Workers { get; private set; } = [];

    /// <summary>Whether any worker is still parsing.</summary>
    public bool IsParsing => Workers.Any(w => !w.IsCompleted);

    /// <summary>Starts the reader and the workers.</summary>
    /// <exception cref="InvalidOperationException">Already started.</exception>
    public void Start()
    {
        if (ReaderTask is not null)
        {
            throw new InvalidOperationException(nameof(KeyframeRecordReader) + " is already started.");
        }

        ReaderTask = Task.Run(ReadAll);
        Workers = Enumerable.Range(0, Environment.ProcessorCount)
            .Select(_ => Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
    }

    /// <summary>Reads and parses everything and returns the keyframes; blocks the calling thread.</summary>
    public KeyframeCache[] ReadToEnd()
    {
        Start();
        ReaderTask!.Wait(CancellationToken.None);
        Task.WaitAll(Workers);
        return GetKeyframes();
    }

    /// <summary>
    /// The collected keyframes sorted by playback time and rebased so that the first plays at 0; capture times
    /// stay. Call once, after the reader and the workers have finished.
    /// </summary>
    public KeyframeCache[] GetKeyframes()
    {
        var keyframes = _keyframes.ToArray();
        Array.Sort(keyframes, (a, b) => a.delta_time.CompareTo(b.delta_time));
        if (keyframes.Length > 0)
        {
            var start = keyframes[0].delta_time;
            foreach (var k in keyframes)
            {
                k.delta_time -= start;
            }
        }

        return keyframes;
    }

    private void ReadAll()
    {
        try
        {
            Parallel.ForEach(_streams, ReadStream);
        }
        finally
        {
            // The workers end only once the queue is complete, whatever happened to the streams.
            _records.CompleteAdding();
        }
    }

    private void ReadStream(Stream stream)
    {
        try
        {
            var count = new byte[CountSize];
            while (stream.Position < stream.Length && !_token.IsCancellationRequested)
            {
                var got = stream.ReadAtLeast(count, CountSize, throwOnEndOfStream: false);
                if (got < CountSize)
                {
                    _logError(string.Format(CultureInfo.InvariantCulture, "Failed in {0}.ReadStream. Error: the recording ends inside a record length ({1} of {2} bytes).", nameof(KeyframeRecordReader), got, CountSize));
                    return;
                }

                var n = BinaryPrimitives.ReadInt32LittleEndian(count);
                if (n < 0)
                {
                    _logError(string.Format(CultureInfo.InvariantCulture, "Failed in {0}.ReadStream. Error: negative record length {1} at byte {2}.", nameof(KeyframeRecordReader), n, stream.Position - CountSize));
                    return;
                }

                // A length past the end of the stream gets only what is there, never a buffer of the claimed size.
                var record = new byte[(int)Math.Min(n, stream.Length - stream.Position)];
                got = stream.ReadAtLeast(record, record.Length, throwOnEndOfStream: false);
                if (got < record.Length)
                {
                    Array.Resize(ref record, got);
                }

                _records.Add(record);
                Interlocked.Increment(ref _recordsRead);
                ReadProgress = (float)(stream.Position + 1) / stream.Length;
            }
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            _logError("Failed in " + nameof(KeyframeRecordReader) + ".ReadStream. Error: " + e.Message);
        }
    }

    private void Work()
    {
        try
        {
            foreach (var record in _records.GetConsumingEnumerable(_token))
            {
                try
                {
                    Parse(record);
                }
                catch (Exception e)
                {
                    // One bad record costs only itself; the worker goes on with the next.
                    _logError("Failed in " + nameof(KeyframeRecordReader) + ".Parse. Error: " + e.Message);
                }

                var read = Volatile.Read(ref _recordsRead);
                ParseProgress = read == 0 ? 0f : (float)_keyframes.Count / read;
            }
        }
        catch (OperationCanceledException)
        {
            // Cancelled: the load discards what was collected.
        }
    }

    private void Parse(byte[] record)
    {
        var wrapper = AnyWrapper.Parser.ParseFrom(record);
        var any = wrapper.Any;
        if (any is null)
        {
            return;
        }

        switch (any.GetTypeName())
        {
            case SkeletonTypeName:
                var skeleton = SkeletonReply.Parser.ParseFrom(any.Value);
                _keyframes.Add(new KeyframeCache(new Skeleton(skeleton), skeleton.CaptureTime));
                break;
            case ObjectDetectionTypeName:
                var reply = ObjectDetectionReply.Parser.ParseFrom(any.Value);
                if (reply.Markers.Count > 0 || reply.Items.Count > 0)
                {
                    _keyframes.Add(new KeyframeCache(reply, reply.CaptureTime));
                }

                break;
        }
    }
}
