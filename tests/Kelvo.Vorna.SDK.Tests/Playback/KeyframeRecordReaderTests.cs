/*
 * Checks how binary recordings, files of length-prefixed typed messages, become keyframes on one
 * time line that starts at zero. Tests build their files through _files, and the Read helper opens
 * them, runs the reader to its end and closes them. The reader passes errors to _errors instead of
 * throwing, so a test can look at both the keyframes kept and the errors reported. The empty and
 * the cancelled case build the reader directly to see its progress and its tasks.
 */
using System.Collections.Concurrent;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public sealed class KeyframeRecordReaderTests : IDisposable
{
    private readonly RecordFiles _files = new();
    private readonly ConcurrentQueue<string> _errors = new();

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Read_OutOfOrderCaptures_SortsAndRebasesDeltaTime()
    {
        var path = _files.Write(
            "three.rec",
            RecordFiles.Record(Reply("a", 100.0)),
            RecordFiles.Record(Reply("b", 100.5)),
            RecordFiles.Record(Reply("c", 100.25)));

        var keyframes = Read(path);

        // The earliest capture, 100.0, is subtracted from each: 100.25 becomes 0.25. The values
        // are exact in binary, so plain equality holds.
        Assert.Equal([0, 0.25, 0.5], keyframes.Select(k => k.delta_time));
        Assert.Equal([100.0, 100.25, 100.5], keyframes.Select(k => k.time));
        Assert.Equal(["a", "c", "b"], keyframes.Select(k => k.Skeletons.Single().Id));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Read_TypeNames_OnlyKnownTypesAfterSlashArePlayed()
    {
        var marker = new ObjectDetectionReply { CaptureTime = 3 };
        marker.Markers.Add(new TrackedMarker { Id = "m" });
        var path = _files.Write(
            "mixed.rec",
            RecordFiles.Record(Reply("slash", 1), "x/Kelvo.SkeletonReply"),
            RecordFiles.Record(Reply("bare", 2), "Kelvo.SkeletonReply"),
            RecordFiles.Record(new ObjectDetectionReply { CaptureTime = 4 }),
            RecordFiles.Record(marker),
            RecordFiles.Record(new Kelvo.Core.StringMessage { Value = "other" }));

        var keyframes = Read(path);

        // Two of five records survive: the type name without a slash, the detection reply without
        // markers and the StringMessage give no keyframe.
        Assert.Equal(2, keyframes.Length);
        Assert.Equal("slash", keyframes[0].Skeletons.Single().Id);
        Assert.Same(keyframes[1].ObjectDetectionReplies.Single(), ((ObjectDetectionTask)keyframes[1].Tasks!.Single()).ObjectDetectionReply);
        // 3 - 1 = 2: the base is the first record kept.
        Assert.Equal(2, keyframes[1].delta_time);
    }

    [Fact]
    public void Read_TwoFiles_OneTimeLine()
    {
        var first = _files.Write("1.rec", RecordFiles.Record(Reply("a", 10)), RecordFiles.Record(Reply("a", 12)));
        var second = _files.Write("2.rec", RecordFiles.Record(Reply("b", 11)));

        var keyframes = Read(first, second);

        // The base is the earliest time over both files, 10, so the second file's record at 11
        // lands between the first file's two.
        Assert.Equal(["a", "b", "a"], keyframes.Select(k => k.Skeletons.Single().Id));
        Assert.Equal([0, 1, 2], keyframes.Select(k => k.delta_time));
    }

    /// <summary>
    /// Each tail follows two good records. Lengths are read as four little-endian bytes, so FF FF
    /// FF 7F means 2,147,483,647.
    /// </summary>
    public static TheoryData<byte[]> BrokenTails => new()
    {
        // Ends inside a length.
        new byte[] { 1, 0 },
        // A negative length.
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 2 },
        // A length far beyond the end: only what is there is read, and it is no valid record.
        new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x0A, 0x05 },
        // A record of garbage.
        RecordFiles.Prefixed([0xFF, 0xFF, 0xFF]),
    };

    [Theory]
    [MemberData(nameof(BrokenTails))]
    public void Read_BrokenRecord_IsReportedAndTheRestKept(byte[] tail)
    {
        var path = _files.Write("broken.rec", RecordFiles.Record(Reply("a", 1)), RecordFiles.Record(Reply("b", 2)), tail);

        var keyframes = Read(path);

        Assert.Equal(["a", "b"], keyframes.Select(k => k.Skeletons.Single().Id));
        Assert.Contains(_errors, e => e.StartsWith("Failed in KeyframeRecordReader.", StringComparison.Ordinal));
    }

    [Fact]
    public void Read_EmptyFile_GivesNothing()
    {
        var reader = new KeyframeRecordReader([new MemoryStream()], logError: _errors.Enqueue);
        Assert.Empty(reader.ReadToEnd());
        // Progress over zero bytes must be 0; a NaN from dividing by zero would fail here.
        Assert.Equal(0f, reader.ParseProgress);
    }

    [Fact]
    public async Task Read_Cancelled_Ends()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var path = _files.Write("c.rec", RecordFiles.Record(Reply("a", 1)));
        using var stream = File.OpenRead(path);
        var reader = new KeyframeRecordReader([stream], cancel.Token, _errors.Enqueue);

        reader.Start();

        // Awaiting the tasks themselves requires them to end normally, without a cancellation
        // exception, and WaitAsync turns a hang into a timeout.
        await reader.ReaderTask!.WaitAsync(TestDispatcher.Timeout);
        await Task.WhenAll(reader.Workers).WaitAsync(TestDispatcher.Timeout);
        Assert.Empty(reader.GetKeyframes());
    }

    private KeyframeCache[] Read(params string[] paths)
    {
        // ToArray opens each file once; left lazy, the query would open them again when the
        // finally block enumerates it.
        var streams = paths.Select(p => (Stream)File.OpenRead(p)).ToArray();
        try
        {
            return new KeyframeRecordReader(streams, logError: _errors.Enqueue).ReadToEnd();
        }
        finally
        {
            foreach (var s in streams)
            {
                s.Dispose();
            }
        }
    }

    private static SkeletonReply Reply(string id, double captureTime)
    {
        var reply = TestSkeletons.Reply(id, joints: 2);
        reply.CaptureTime = captureTime;
        return reply;
    }
}
