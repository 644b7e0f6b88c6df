/*
 * Starts the headset scene with a recording given on the command line and checks what reaches the
 * skeleton consumer, the playback state and the error log. Each test writes its file into a
 * temporary folder of its own, or takes the repository's sample, then calls Build and steps
 * frames. Record and Framed make valid record files, which the refusal cases then cut short or
 * leave without a type. Disposal takes the scene down before it deletes the folder.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>A recording given with <c>--play</c> replays through the scene's live consumers; a bad one leaves them live.</summary>
public sealed class HeadsetPlaybackTests : HeadsetSceneFixture
{
    /// <summary>
    /// A new name for each instance, so tests never see each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-play-" + Guid.NewGuid().ToString("N"));

    public HeadsetPlaybackTests()
    {
        Directory.CreateDirectory(_folder);
    }

    /// <summary>
    /// Both forms carry a skeleton with the id "replayed", which is what the test waits for.
    /// </summary>
    public static TheoryData<string, byte[]> Recordings => new()
    {
        // Text form: time, playback time, device, address and the payload, TAB-separated.
        { "walk.txt", "0.0\t0.0\tcam\t10.0.0.2\t{\"people\": [{\"skeleton_id\": \"replayed\", \"positions\": [0, 1, 0]}]}\n"u8.ToArray() },
        { "walk.rec", Record(new SkeletonReply { Id = "replayed", CaptureTime = 12.5, Positions = ByteString.CopyFrom(new byte[12]) }) },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void PlayFile_ReplaysTheRecordingThroughTheSkeletonConsumer(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        var services = Build(["--play", path]);
        var replayed = new List<string>();
        // Subscribed after Build but before the frames are stepped in which the skeleton is
        // awaited.
        services.Consumer.OnSkeletonReceived += (_, e) => replayed.Add(e.Skeleton.Id);

        StepUntil(() => replayed.Contains("replayed"), "the replayed skeleton");

        Assert.Equal(name, services.Playback.FileName);
        Assert.True(SkeletonConsumer.IsPlaybackPlaying!());
        Assert.Contains("PlaybackManager.PlaybackLoop(): Starting playback loop on file: " + name, Log.Infos());
    }

    [Fact]
    public void PlayFile_TheRepositorysSample_PlaysAWholePersonWithoutAnError()
    {
        var sample = Path.Combine(RepositoryRoot(), "demo", "Samples", "walking-person.txt");
        var services = Build(["--play", sample]);
        // One number per sample skeleton received: how many joint positions it held.
        var joints = new List<int>();
        services.Consumer.OnSkeletonReceived += (_, e) =>
        {
            if (e.Skeleton.Id == "sample-1")
            {
                joints.Add(e.Skeleton.GetPositions<Kelvo.Engine.Vector3>().Length);
            }
        };

        // Past the end of its 3 seconds: the loop starts it again.
        StepUntil(() => joints.Count > 80, "the sample's skeletons through one loop");

        // A frame with joints missing would show here as another number than 67.
        Assert.All(joints, n => Assert.Equal(67, n));
        Assert.Empty(Log.Errors());
        Assert.True(SkeletonConsumer.IsPlaybackPlaying!());
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first one holding the solution file; past
        // the top of the drive Parent is null and the loop ends in the exception below.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Kelvo.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("No Kelvo.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The later cases each break one thing: a NUL inside an otherwise valid text line, a file of
    /// no bytes, a record three bytes shorter than its length says, and a well-framed message whose
    /// payload names no type.
    /// </summary>
    public static TheoryData<string, byte[]> NotRecordings => new()
    {
        // Random bytes read as text would fail once per "line"; with a zero up front they look like a record length.
        { "noise.bin", Noise(5000, 17, zeroFirst: false) },
        { "zeros.bin", Noise(5000, 23, zeroFirst: true) },
        { "nul.txt", "0.0\t0.0\tcam\0\t10.0.0.2\t{}\n"u8.ToArray() },
        { "empty.rec", [] },
        { "past-the-end.rec", Record(new SkeletonReply { Id = "cut" })[..^3] },
        { "no-type-url.rec", Framed(new AnyWrapper { Any = new Any { Value = ByteString.CopyFromUtf8("no type") } }.ToByteArray()) },
    };

    [Theory]
    [MemberData(nameof(NotRecordings))]
    public void PlayFile_NeitherTextNorRecordForm_IsRefusedWithOneLine(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);

        var services = Build(["--play", path]);
        // Ten frames give a repeated error time to appear before the single line is asserted.
        Engine.Frames(10);

        var line = Assert.Single(Log.Errors());
        Assert.Equal("Cannot play the recording " + path + ": it is neither a text recording nor a record file.", line);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
        Assert.False(services.Playback.AutoStart);
    }

    /// <summary>
    /// A null text means the file is never written. The second file passes as text but yields no
    /// keyframe, so it gets another message than the refused files.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", null, "Cannot play the recording ")]
    [InlineData("empty.txt", "not a recording\n", "Nothing to play: the recording holds no keyframes. empty.txt")]
    public void PlayFile_Unplayable_WritesOneErrorAndLeavesTheLiveStreamFlowing(string name, string? text, string error)
    {
        var path = Path.Combine(_folder, name);
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        Build(["--play", path]);
        StepUntil(() => Log.Errors().Length > 0, "the error line");
        // Further frames after the first error, so that one written again on each frame would be
        // caught.
        Engine.Frames(10);

        var line = Assert.Single(Log.Errors());
        Assert.Contains(error, line, StringComparison.Ordinal);
        Assert.False(SkeletonConsumer.IsPlaybackPlaying!());
    }

    protected override void Dispose(bool disposing)
    {
        // The scene goes first, so playback no longer uses a file when its folder is deleted.
        base.Dispose(disposing);
        Directory.Delete(_folder, recursive: true);
    }

    private static byte[] Noise(int length, int seed, bool zeroFirst)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run.
        new Random(seed).NextBytes(bytes);
        if (zeroFirst)
        {
            // Byte 3 is the highest of a little-endian length, so a zero there makes the number
            // positive and below 16,777,216.
            bytes[3] = 0;
        }
        else
        {
            for (var i = 0; i < 4; i++)
            {
                // Setting the lowest bit makes each of the first four bytes non-zero, for example
                // 0x40 becomes 0x41.
                bytes[i] |= 1;
            }
        }

        return bytes;
    }

    // One record of the record form: its length, little-endian, then the wrapped message.
    private static byte[] Record(IMessage message) => Framed(new AnyWrapper { Any = Any.Pack(message) }.ToByteArray());

    /// <summary>
    /// A body of 5 bytes gives a record of 9: 05 00 00 00, then the body. The length does not count
    /// its own four bytes.
    /// </summary>
    private static byte[] Framed(byte[] body)
    {
        var record = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(record, body.Length);
        body.CopyTo(record, 4);
        return record;
    }
}
