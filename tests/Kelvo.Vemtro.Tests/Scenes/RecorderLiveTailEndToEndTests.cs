using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Platform.Android;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;
using CameraClient = Kelvo.GRPC.DGS.CameraService.CameraServiceClient;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>
/// The recorder of the assembled headset scene followed live by a peer, with the frame loop running (and its
/// per-frame check of the recording) while the recording runs, stops or cannot be made.
/// </summary>
public sealed class RecorderLiveTailEndToEndTests : HeadsetSceneFixture
{
    /// <summary>
    /// This and the two texts below are compared with whole log lines, so they must match the
    /// logged wording letter for letter, spelling included.
    /// </summary>
    private const string EndedByPlugin = "VideoRecorder: Camera recording ended by the camera plugin.";
    private const string Suspended = "AndroidCameraAdapter: Camera stream suspended.";
    private const string Resumed = "AndroidCameraAdapter: Camera stream resummed.";

    // What an encoder's start, a fragment or a finished file may take on a loaded machine (1080p takes beside twice as
    // many busy loops as cores); a bound, not a wait: the waits end at the event.
    private static readonly TimeSpan EncoderBound = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Compares the bytes of the live tail with the finished file, for three takes in one scene.
    /// The tail is opened anew for each take, before the recording starts.
    /// </summary>
    [FfmpegFact]
    public void StoppedRecording_LiveTailCarriesEveryByteOfTheFile_EveryTime()
    {
        var (services, camera, channel) = Connect();
        using var _ = channel;

        // The race lost the end of the file in most runs: a few takes in a row must all be whole.
        for (var take = 0; take < 3; take++)
        {
            using var tail = OpenTail(camera, services);
            var received = Collect(tail);
            // Prepares the recording and gives back its file name; the media recorder call after
            // it sets the recording going.
            var started = Await(camera.StartRecordingAsync(new StartRecordingRequest
            {
                FileName = "tail" + take, CameraId = "0", Width = 1920, Height = 1080, FrameRate = 30, MaxDuration = 60,
            }).ResponseAsync, EncoderBound);
            Assert.EndsWith("tail" + take + ".mp4", started.FileName, StringComparison.Ordinal);
            Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync, EncoderBound);
            // Waits until more than 8192 bytes have arrived, so that the stop falls in a take that
            // is already streaming and not in an empty one.
            StepUntil(() => received.Bytes > 8 * 1024, "the live tail to carry the first fragments", EncoderBound);

            Await(camera.StopRecordingAsync(new Empty()).ResponseAsync, EncoderBound);
            // The tail's end is awaited before its bytes are compared, since the pool task may
            // still be reading when the stop call returns.
            var status = Await(received.Ended, EncoderBound);

            var file = File.ReadAllBytes(started.FileName);
            Assert.Equal(StatusCode.OK, status.StatusCode);
            // Without a minimum size, an empty file and an empty tail would count as equal.
            Assert.True(file.Length > 8 * 1024, "the video is too small: " + file.Length);
            Assert.True(file.AsSpan().SequenceEqual(received.ToArray()), "take " + take + ": live " + received.Bytes + " bytes, file " + file.Length);
        }

        // A stop asked for by the peer must not be logged as the plugin ending the recording by
        // itself.
        Assert.DoesNotContain(EndedByPlugin, Log.Infos());
        Assert.Equal(3, Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames.Count);
        Assert.False(services.Camera.Recorder!.IsRecording);
    }

    /// <summary>
    /// Starts a second recording while one runs. The refusal is a normal reply with an empty file
    /// name, not an RPC error, so the test has to look at the reply and at the state around it.
    /// </summary>
    [FfmpegFact]
    public void SecondStart_DuringARecording_IsRefused_AndLeavesTheRecordingAndTheLiveStreamAsTheyWere()
    {
        var (services, camera, channel) = Connect();
        using var _ = channel;
        // Gives the recording a camera stream to suspend; the test then follows that suspension
        // through the log lines.
        services.Camera.StartStreaming(320, 240, 30, 20, false);
        Engine.Frame();
        using var tail = OpenTail(camera, services);
        var received = Collect(tail);
        var first = Await(camera.StartRecordingAsync(new StartRecordingRequest { FileName = "first", UseBestSetting = true, MaxDuration = 60 }).ResponseAsync, EncoderBound);
        Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync, EncoderBound);
        StepUntil(() => received.Bytes > 0, "the first recording's bytes", EncoderBound);
        // Kept for comparison after the second start, which asks for another camera and size, so
        // that a refused request that still overwrote the setting would show.
        var setting = services.Camera.Recorder!.CurrentSetting;

        var second = Await(camera.StartRecordingAsync(new StartRecordingRequest { FileName = "second", CameraId = "1", Width = 640, Height = 480, FrameRate = 30 }).ResponseAsync);
        // Lets the per-frame check of the recording run a few times, in case the refused start has
        // an effect that only a later frame brings out.
        Engine.Frames(5, 0.02);

        Assert.Equal(string.Empty, second.FileName);
        Assert.Equal(setting, services.Camera.Recorder.CurrentSetting);
        Assert.True(IsSuspended());
        Assert.DoesNotContain(Resumed, Log.Infos());
        // The tail must still be open: a completed task here would mean that the refused start had
        // ended the first recording's stream.
        Assert.False(received.Ended.IsCompleted);

        Await(camera.StopRecordingAsync(new Empty()).ResponseAsync, EncoderBound);
        Assert.Equal(StatusCode.OK, Await(received.Ended, EncoderBound).StatusCode);
        Assert.True(File.ReadAllBytes(first.FileName).AsSpan().SequenceEqual(received.ToArray()));
        // The resume may come some frames after the stop reply, so it is awaited and not asserted
        // at once.
        StepUntil(() => !IsSuspended(), "the stop to give the live stream back");
    }

    /// <summary>
    /// Destroys the scene in the middle of a take. No frame is stepped between the destruction and
    /// the checks, so DestroyImmediate itself has to wait for the encoder to finish.
    /// </summary>
    [FfmpegFact]
    public void SceneDestroyed_DuringARecording_StopsIt_AndWaitsForTheEncoder_SoTheTakeIsWhole()
    {
        var (services, camera, channel) = Connect();
        using var _ = channel;
        using var tail = OpenTail(camera, services);
        var received = Collect(tail);
        var started = Await(camera.StartRecordingAsync(new StartRecordingRequest
        {
            FileName = "shutdown", CameraId = "1", Width = 640, Height = 480, FrameRate = 30, MaxDuration = 60,
        }).ResponseAsync);
        Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync);
        StepUntil(() => received.Bytes > 0, "the live tail's first bytes");
        // Shows that an encoder process can be seen while recording; otherwise the empty list
        // after the destruction would prove nothing.
        Assert.NotEmpty(EncoderChildren());

        // As the program's shutdown destroys its scene.
        Kelvo.Engine.EngineObject.DestroyImmediate(services.Root);

        // The encoder has finished the file: it ends with the fragment index that closes a fragmented MP4.
        Assert.Empty(EncoderChildren());
        var file = File.ReadAllBytes(started.FileName);
        // The closing box is 16 bytes long: a 4-byte size, the 4-byte type, then 8 more bytes. Its
        // type therefore starts 12 bytes before the end; in a file of 1000 bytes the box starts at
        // 984 and "mfro" at 988.
        Assert.Equal("mfro", System.Text.Encoding.ASCII.GetString(file, file.Length - 12, 4));
        Assert.False(services.Camera.Recorder!.IsRecording || services.Camera.Recorder.IsRecordingReady);
    }

    // The ffmpeg processes this test process has started and that still run.
    private static string[] EncoderChildren() =>
        Directory.EnumerateDirectories("/proc")
            .Select(static d => Path.Join(d, "stat"))
            .Select(static stat =>
            {
                // A process may exit between the listing and the read, and many directories under
                // /proc have no readable stat file. Both cases give an empty text, which the
                // filter below drops.
                try
                {
                    return File.ReadAllText(stat);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return string.Empty;
                }
            })
            .Where(static stat =>
            {
                // "pid (comm) state ppid ...": the name may hold spaces, so read after its closing parenthesis.
                var close = stat.LastIndexOf(')');
                // After the parenthesis, field 0 is the state and field 1 the parent's id: "41
                // (ffmpeg) S 7 ..." gives "S" and "7". A text without a parenthesis gives no
                // fields and is dropped by the length check.
                var fields = close < 0 ? [] : stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return stat.Contains("(ffmpeg)", StringComparison.Ordinal) && fields.Length > 1
                    && fields[1] == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            })
            .ToArray();

    /// <summary>
    /// A plain Fact, because it needs no ffmpeg: it hides whatever is installed. The start reports
    /// the failure by an empty file name, while the media recorder start, the stop and the tail
    /// report it by FailedPrecondition.
    /// </summary>
    [Fact]
    public void WithoutFfmpeg_TheStartAndStopFail_WithWhy_AndTheLiveTailEndsWithThatStatus()
    {
        var (services, camera, channel) = Connect();
        using var _ = channel;
        using var tail = OpenTail(camera, services);
        var received = Collect(tail);
        var path = Environment.GetEnvironmentVariable("PATH");
        // Changes the environment of the whole test process, so the old value is put back in the
        // finally block even when an assertion fails.
        Environment.SetEnvironmentVariable("PATH", string.Empty);
        try
        {
            var started = Await(camera.StartRecordingAsync(new StartRecordingRequest { FileName = "nothing", UseBestSetting = true }).ResponseAsync);
            // Await rethrows the call's own RpcException, which lets Assert.Throws check the
            // status and its text.
            var media = Assert.Throws<RpcException>(() => Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync));
            var stop = Assert.Throws<RpcException>(() => Await(camera.StopRecordingAsync(new Empty()).ResponseAsync));

            Assert.Equal(string.Empty, started.FileName);
            Assert.Equal(StatusCode.FailedPrecondition, media.StatusCode);
            Assert.Contains("ffmpeg", media.Status.Detail, StringComparison.Ordinal);
            Assert.Equal(StatusCode.FailedPrecondition, stop.StatusCode);
            Assert.Equal(StatusCode.FailedPrecondition, Await(received.Ended).StatusCode);
            Assert.Contains(Log.Errors(), l => l.StartsWith("VideoRecorder: Failed in StartRecording. Error: Video recording needs ffmpeg", StringComparison.Ordinal));
            Assert.Empty(Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames);
            // A recording that could not start must not leave the camera stream suspended.
            Assert.False(IsSuspended());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    /// <summary>
    /// Also a plain Fact: the encoder is a script that the test writes itself. The start succeeds
    /// and names a file, and the failure comes to light afterwards, in the tail's status and in the
    /// reply to the stop.
    /// </summary>
    [Fact]
    public void FullDisk_FailsTheStop_WithResourceExhausted_EndsTheTailSo_AndListsNoBrokenFile()
    {
        var (services, camera, channel) = Connect();
        using var _ = channel;
        using var tail = OpenTail(camera, services);
        var received = Collect(tail);
        var path = Environment.GetEnvironmentVariable("PATH");
        var encoder = FullDiskEncoder();
        // The script's folder goes in front of the old PATH, so a search for ffmpeg finds the
        // script before an installed one, while other programs are still found.
        Environment.SetEnvironmentVariable("PATH", Path.GetDirectoryName(encoder) + Path.PathSeparator + path);
        try
        {
            var started = Await(camera.StartRecordingAsync(new StartRecordingRequest { FileName = "full", UseBestSetting = true, MaxDuration = 60 }).ResponseAsync);
            Assert.EndsWith("full.mp4", started.FileName, StringComparison.Ordinal);
            Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync);

            // The encoder gives up at once; the frame loop notices that the recording has ended.
            var status = Await(received.Ended);
            // The recording has already ended by now, yet the stop must still report why it failed
            // instead of succeeding quietly.
            var stop = Assert.Throws<RpcException>(() => Await(camera.StopRecordingAsync(new Empty()).ResponseAsync));

            Assert.Equal(StatusCode.ResourceExhausted, status.StatusCode);
            Assert.Contains("No space left on device", status.Detail, StringComparison.Ordinal);
            Assert.Equal(StatusCode.ResourceExhausted, stop.StatusCode);
            Assert.DoesNotContain(EndedByPlugin, Log.Infos());
            // Said once the frame loop notices the end (or by the start itself, when the encoder gave up at once).
            Assert.Contains(Log.Errors(), l => l.StartsWith("VideoRecorder: Failed in ", StringComparison.Ordinal) && l.Contains("No space left on device", StringComparison.Ordinal));
            Assert.Empty(Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames);
            // The script's partial output must not stay on disk, where it could be taken for a
            // video.
            Assert.False(File.Exists(started.FileName));
            Assert.False(services.Camera.Recorder!.IsRecording);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            // Removes the script's folder after PATH no longer points to it.
            Directory.Delete(Path.GetDirectoryName(encoder)!, recursive: true);
        }
    }

    /// <summary>When the disk fills during a take, and how much of the take it lets through.</summary>
    public static readonly TheoryData<string, long, bool> DiskFillings = new()
    {
        { "before the take: no room for the file", -1, false },
        { "at the take's first bytes", 0, false },
        { "in the middle of the take, after the live tail had bytes", 16 * 1024, false },
        { "at the stop, when the file is flushed to the disk", long.MaxValue / 2, true },
    };

    /// <summary>
    /// Each row gives a label for messages, the bytes of room on the disk and whether the flush
    /// fails. A room of -1 refuses the file itself, 0 fails the first bytes, 16384 lets the tail
    /// receive some, and long.MaxValue / 2 never runs out in practice, which leaves the flush as
    /// the failure.
    /// </summary>
    [FfmpegTheory]
    [MemberData(nameof(DiskFillings))]
    public void DiskThatFills_AtAnyMoment_FailsTheStopWithWhy_DeletesTheFile_ListsNothing_AndSaysItOnce(string moment, long room, bool failFlush)
    {
        var disk = new FillingDisk(room, failFlush);
        // Has to come before Connect builds the scene. The fixture resets the bridge both before
        // and after a test, so this camera does not reach the next one.
        AndroidBridge.Register(new Kelvo.Platform.Android.NativeCamera(disk.Open));
        var (services, camera, channel) = Connect();
        using var _ = channel;
        using var tail = OpenTail(camera, services);
        var received = Collect(tail);

        var started = Await(camera.StartRecordingAsync(new StartRecordingRequest { FileName = "filled", UseBestSetting = true, MaxDuration = 60 }).ResponseAsync);
        // The failure is recorded and not asserted here, because whether this call fails depends
        // on the row; the check below expects it exactly when the room is negative.
        var media = Record(() => Await(camera.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync));
        // With no room, the tail may never receive a byte, so waiting for one would run into the
        // time-out.
        if (room > 0)
        {
            StepUntil(() => received.Bytes > 0, "the live tail's first bytes (" + moment + ")");
        }

        // In the flush row the disk takes every write, so the recording goes on until the stop and
        // waiting for its end here would time out.
        if (!failFlush)
        {
            // The take ends by itself once the disk is full; the frame loop notices.
            StepUntil(() => received.Ended.IsCompleted, "the take to end on the full disk (" + moment + ")");
        }

        var stop = Assert.Throws<RpcException>(() => Await(camera.StopRecordingAsync(new Empty()).ResponseAsync));

        // An empty name is expected exactly when the file could not be created; the rows with 0
        // bytes or more get a name first and fail later.
        Assert.Equal(room < 0, started.FileName.Length == 0);
        Assert.Equal(room < 0, media is not null);
        Assert.Equal(StatusCode.ResourceExhausted, stop.StatusCode);
        Assert.Contains(FillingDisk.NoSpaceText, stop.Status.Detail, StringComparison.Ordinal);
        Assert.Equal(StatusCode.ResourceExhausted, Await(received.Ended).StatusCode);
        Assert.Empty(Await(camera.GetAllVideoFilesAsync(new Empty()).ResponseAsync).FileNames);
        // Looks in the folder itself, because a leftover file could be missing from the service's
        // list and still take up space.
        Assert.Empty(Directory.EnumerateFiles(VideoFolderPath()));
        // Exactly one recorder error may name the full disk, although the frame loop, the stop and
        // the tail can each meet the same failure.
        Assert.Single(Log.Errors(), l => l.StartsWith("VideoRecorder: ", StringComparison.Ordinal) && l.Contains(FillingDisk.NoSpaceText, StringComparison.Ordinal));
        Assert.False(services.Camera.Recorder!.IsRecording);
    }

    private static string VideoFolderPath() => Path.Combine(Kelvo.Engine.Application.persistentDataPath, Kelvo.Platform.Android.NativeCamera.VideoFolderName);

    /// <summary>
    /// Gives the RpcException thrown by the call, or null when it succeeds. Other exceptions, such
    /// as the fixture's time-out failure, pass through and fail the test.
    /// </summary>
    private static Exception? Record(Action call)
    {
        try
        {
            call();
            return null;
        }
        catch (RpcException e)
        {
            return e;
        }
    }

    // An "ffmpeg" that writes the start of the file, then finds the disk full, as ffmpeg reports it.
    private static string FullDiskEncoder()
    {
        // A folder of its own for each call, so that it can be put on PATH and deleted whole
        // without touching anything else.
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-fulldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var script = Path.Combine(folder, Ffmpeg.ProgramName);
        // The script writes 7 bytes to its output, reads up to 65536 bytes of input, prints the
        // error and exits with code 1. Carriage returns are removed because a source file checked
        // out with Windows line endings would otherwise break the "#!/bin/sh" line.
        File.WriteAllText(script, """
            #!/bin/sh
            printf 'partial'
            head -c 65536 > /dev/null
            echo "[out#0/mp4 @ 0x1] Error writing trailer: No space left on device" >&2
            exit 1

            """.Replace("\r", string.Empty, StringComparison.Ordinal));
        // Elsewhere than on Windows the script needs the execute permission to be started; on
        // Windows SetUnixFileMode is not supported and would throw.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return script;
    }

    // Opens the live tail and steps until the recorder holds it: a start that came before it would find no reader.
    private AsyncServerStreamingCall<BytesMessage> OpenTail(CameraClient camera, HeadsetServices services)
    {
        var tail = camera.StartRecorderStreaming(new Empty());
        // Sending the call is not enough, as the server takes it up later. The cast is needed
        // because HasRecorderStream is read from the concrete VideoRecorder.
        StepUntil(() => ((Kelvo.Vorna.SDK.CameraAdapters.VideoRecorder)services.Camera.Recorder!).HasRecorderStream, "the recorder to hold the live tail");
        return tail;
    }

    /// <summary>
    /// Derives the state from the log of the whole test: one suspend and no resume gives true, one
    /// of each gives false. It holds as long as each suspend is followed by at most one resume.
    /// </summary>
    private bool IsSuspended() => Log.Infos().Count(l => l == Suspended) > Log.Infos().Count(l => l == Resumed);

    /// <summary>
    /// Builds and registers the scene and opens a channel to the endpoint the device registered.
    /// The caller owns the channel and disposes it.
    /// </summary>
    private (HeadsetServices Services, CameraClient Camera, GrpcChannel Channel) Connect()
    {
        var (services, device) = BuildRegistered([]);
        var channel = GrpcChannel.ForAddress("http://" + device.Ip + ":" + device.Port);
        return (services, new CameraClient(channel), channel);
    }

    // Reads the live tail on a pool task; the test's thread keeps stepping frames meanwhile.
    private static Received Collect(AsyncServerStreamingCall<BytesMessage> call)
    {
        // Ended gives the status the server closed the stream with, whether the reads ran out
        // normally or threw an RpcException, so tests compare a status in both cases. Another kind
        // of exception faults the task and surfaces in Await.
        var received = new Received();
        received.Ended = Task.Run(async () =>
        {
            try
            {
                while (await call.ResponseStream.MoveNext(CancellationToken.None))
                {
                    received.Add(call.ResponseStream.Current.Bytes.ToByteArray());
                }

                // Valid here because MoveNext has returned false; GetStatus throws while the call
                // is still running.
                return call.GetStatus();
            }
            catch (RpcException e)
            {
                return e.Status;
            }
        });
        return received;
    }

    /// <summary>
    /// Gathers the tail's chunks in order of arrival. The pool task adds while the test's thread
    /// asks for the length or a copy, so each access to the stream takes the same lock.
    /// </summary>
    private sealed class Received
    {
        private readonly MemoryStream _bytes = new();

        /// <summary>
        /// Starts as a finished task so that it is not null; Collect replaces it with the reading
        /// task before it hands the object out.
        /// </summary>
        public Task<Status> Ended { get; set; } = Task.FromResult(Status.DefaultSuccess);

        public long Bytes
        {
            get
            {
                lock (_bytes)
                {
                    return _bytes.Length;
                }
            }
        }

        public void Add(byte[] chunk)
        {
            lock (_bytes)
            {
                _bytes.Write(chunk);
            }
        }

        /// <summary>
        /// Returns a copy, which later chunks do not change. It holds the whole tail only once
        /// Ended has completed.
        /// </summary>
        public byte[] ToArray()
        {
            lock (_bytes)
            {
                return _bytes.ToArray();
            }
        }
    }
}

/// <summary>A test that records real videos: skipped when ffmpeg is not on PATH.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the check is made when the attribute is
    /// constructed, before a scene is built.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable)
        {
            Skip = "ffmpeg is not on PATH (test.sh installs it).";
        }
    }
}

/// <summary>A table of cases that record real videos: skipped when ffmpeg is not on PATH.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The same check for a theory; Skip applies to the theory as a whole, so none of its rows run
    /// without ffmpeg.
    /// </summary>
    public FfmpegTheoryAttribute()
    {
        if (!Ffmpeg.IsAvailable)
        {
            Skip = "ffmpeg is not on PATH (test.sh installs it).";
        }
    }
}
