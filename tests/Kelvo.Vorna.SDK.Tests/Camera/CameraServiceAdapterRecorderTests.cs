/*
 * Tests the camera servant's recorder calls over gRPC, with a fake recorder in place of a device.
 * InitializeAsync puts a new fake into a static property and then starts the harness with an
 * adapter that returns it, so the test and the servant work on the same object. Tests prepare the
 * fake, call through the client, and then check the reply together with what the fake noted down.
 * File tests use the video folder on disk, since name checks and deletes are done before or
 * without the recorder.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

public sealed class CameraServiceAdapterRecorderTests : IAsyncLifetime
{
    private CameraHarness _h = null!;

    private Kelvo.GRPC.DGS.CameraService.CameraServiceClient Client => _h.Client;

    /// <summary>
    /// Reads the static property on each use, so it always gives the fake that the adapter returns
    /// as well.
    /// </summary>
    private FakeRecorder Recorder => RecordingAdapter.Shared;

    public async Task InitializeAsync()
    {
        // Must be set before the harness starts, since the service gets its adapter in there. A
        // new fake also drops the values noted by the previous test.
        RecordingAdapter.Shared = new FakeRecorder();
        _h = await CameraHarness.StartAsync(static () => CameraAdapterFactory.Register<RecordingAdapter>(PlatformType.Pc));
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public async Task RecorderFields_ReadWriteByName_AsRawValueBytes()
    {
        Recorder.SensorSensitivity = 400;

        var read = await Client.GetRecorderFieldAsync(new GetRecorderFieldRequest { FieldName = "SensorSensitivity" });
        // The value travels as the 4 bytes of an int in the machine's own byte order, without any
        // type tag.
        await Client.SetRecorderFieldAsync(new SetRecorderFieldRequest { FieldName = "SensorSensitivity", Value = ByteString.CopyFrom(BitConverter.GetBytes(800)) });
        // Also 4 bytes, but read as a float: the type of the named property decides how the bytes
        // are understood.
        await Client.SetRecorderFieldAsync(new SetRecorderFieldRequest { FieldName = "FocalLength", Value = ByteString.CopyFrom(BitConverter.GetBytes(2.5f)) });

        Assert.Equal(BitConverter.GetBytes(400), read.Bytes.ToByteArray());
        Assert.Equal(800, Recorder.SensorSensitivity);
        Assert.Equal(2.5f, Recorder.FocalLength);
    }

    /// <summary>
    /// The rows are a value of 2 bytes for a 4-byte int, a name that differs only in the case of
    /// its first letter, a property without a public setter and one with no setter at all. Where
    /// only the prefix is given, the rest of the message is left open.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedWrites => new()
    {
        { "SensorSensitivity", [1, 0], "Exception thrown: " },
        { "sensorSensitivity", [1, 0, 0, 0], "Exception thrown: Status(StatusCode=NotFound, Detail=\"Could not find feild name: sensorSensitivity\")" },
        { "IsRecording", [1, 0, 0, 0], "Exception thrown: " },
        { "CurrentSetting", [1, 0, 0, 0], "Exception thrown: " },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task SetRecorderField_Refused_FailsPreconditionAndChangesNothing(string name, byte[] value, string detailStart)
    {
        // Differs from the 1 that the rows try to write, so even a partial write would be noticed.
        Recorder.SensorSensitivity = 100;

        var e = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.SetRecorderFieldAsync(new SetRecorderFieldRequest { FieldName = name, Value = ByteString.CopyFrom(value) }));

        Assert.Equal(StatusCode.FailedPrecondition, e.StatusCode);
        Assert.StartsWith(detailStart, e.Status.Detail, StringComparison.Ordinal);
        Assert.Equal(100, Recorder.SensorSensitivity);
        Assert.False(Recorder.IsRecording);
    }

    [Fact]
    public async Task RecorderFields_AnUnknownNameOf70000Characters_IsQuotedByAShortPrefix()
    {
        // gRPC sends the status detail in the response trailers, which are limited in size, so a
        // name this long cannot be echoed whole.
        var name = new string('Q', 70_000);

        var read = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.GetRecorderFieldAsync(new GetRecorderFieldRequest { FieldName = name }));
        var write = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.SetRecorderFieldAsync(new SetRecorderFieldRequest { FieldName = name, Value = ByteString.CopyFrom(1, 0, 0, 0) }));

        // The number in brackets is the length of the full name, not of the quoted part.
        var quoted = "Could not find feild name: " + new string('Q', Kelvo.Diagnostics.LogText.DefaultPrefixLength) + "... (70000 characters)";
        foreach (var refused in new[] { read, write })
        {
            Assert.Equal(StatusCode.FailedPrecondition, refused.StatusCode);
            Assert.Equal("Exception thrown: Status(StatusCode=NotFound, Detail=\"" + quoted + "\")", refused.Status.Detail);
        }
    }

    [Fact]
    public async Task GetRecorderField_NullOrObjectValue_FailsWithTheirStatuses()
    {
        var nullValue = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.GetRecorderFieldAsync(new GetRecorderFieldRequest { FieldName = "CurrentSetting" }));
        // The null case has to run first, while the new fake still has no current setting; from
        // here on the property returns an object.
        Recorder.Current = new VideoRecordingSetting("0", 1920, 1080, 30, LensFacing.Back, false);
        var objectValue = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.GetRecorderFieldAsync(new GetRecorderFieldRequest { FieldName = "CurrentSetting" }));

        Assert.Equal("Exception thrown: Status(StatusCode=OutOfRange, Detail=\"Field CurrentSetting return a null reference\")", nullValue.Status.Detail);
        // An object has no raw bytes to send. This failure is not wrapped like the null one, so
        // the client sees Unknown.
        Assert.Equal(StatusCode.Unknown, objectValue.StatusCode);
    }

    [Fact]
    public async Task RecordingCalls_ReachTheRecorder()
    {
        var settings = await Client.GetVideoRecordingSettingAsync(new Empty());
        var started = await Client.StartRecordingAsync(new StartRecordingRequest { FileName = "take", CameraId = "1", Width = 1920, Height = 1080, FrameRate = 120, MaxDuration = 5 });
        // The start time is a point on the PyTime clock, while the recorder is given a delay, so
        // the servant has to subtract the current time.
        await Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time + 2 });
        // Waits for the recorder itself to be called, and the event is set after the delay is
        // stored, so Delay can be read afterwards.
        Assert.True(Recorder.MediaStarted.Wait(TestDispatcher.Timeout));
        await Client.SetSensorExposureTimeAsync(new Int64Message { Value = 33_000_000 });

        Assert.Equal(["1(Back): 1920x1080@120HS", "0(Front): 640x480@30"], settings.Settings.Select(s => new VideoRecordingSetting(s.CameraId, s.Width, s.Height, s.FrameRate, s.LensFacing, s.IsHighSpeed).ToString()));
        Assert.Equal("/videos/take.mp4", started.FileName);
        Assert.Equal("take|1|1920x1080@120|5", Recorder.LastStart);
        // The clock runs on between the request and the subtraction, so the delay comes out
        // slightly under 2 seconds; the lower bound allows half a second for that.
        Assert.InRange(Recorder.Delay, 1.5, 2.0);
        Assert.Equal(33_000_000, (await Client.GetSensorExposureTimeAsync(new Empty())).Value);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public async Task StartMediaRecoder_NotFiniteStartTime_InvalidArgumentAndTheRecorderIsNotAsked(double startTime)
    {
        // Recording is started first, so the refusal can only come from the start time.
        await Client.StartRecordingAsync(new StartRecordingRequest { FileName = "take", CameraId = "1", Width = 1920, Height = 1080, FrameRate = 120 });

        var refused = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = startTime }));

        Assert.Equal((StatusCode.InvalidArgument, "StartTime must be a finite number of seconds."), (refused.StatusCode, refused.Status.Detail));
        // An event that is still unset shows that the value was refused before the recorder was
        // called.
        Assert.False(Recorder.MediaStarted.IsSet);
    }

    [Fact]
    public async Task DownloadVideo_AcceptedName_SendsTheRecordersChunksInOrder()
    {
        Directory.CreateDirectory(VideoFolder.Path);
        var path = Path.Combine(VideoFolder.Path, "clip.mp4");
        // Chunks of different sizes, so merged, split or reordered messages would all fail the
        // comparison. No file is written, because the fake supplies the content.
        Recorder.Chunks = [[1, 2, 3], [4, 5], [6]];

        using var call = Client.DownloadVideo(new DownloadVideoRequest { FileName = "clip.mp4", PacketSize = 0 });
        var received = await call.ResponseStream.ReadAllAsync().Select(m => m.Bytes.ToByteArray()).ToListAsync();

        Assert.Equal([[1, 2, 3], [4, 5], [6]], received);
        // The recorder gets the bare name as a full path in the video folder, and the packet size
        // of 0 unchanged.
        Assert.Equal((path, 0), Recorder.LastDownload);
    }

    /// <summary>
    /// The rows cover a step to the parent, the same step behind a folder name, an absolute path, a
    /// subfolder, an empty name and another extension.
    /// </summary>
    [Theory]
    [InlineData("../clip.mp4")]
    [InlineData("DCIM/../../clip.mp4")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/clip.mp4")]
    [InlineData("")]
    [InlineData("clip.txt")]
    public async Task VideoCalls_NameOutsideTheFolder_FailInvalidArgumentAndTouchNothing(string name)
    {
        // The subfolder exists, so the name that uses it is refused for its form and not for a
        // missing directory.
        Directory.CreateDirectory(Path.Combine(VideoFolder.Path, "sub"));
        // A real file outside the folder, so that a delete that got through would be seen on disk.
        var outside = Path.Combine(Application.persistentDataPath, "clip.mp4");
        File.WriteAllBytes(outside, [1]);

        var delete = await Assert.ThrowsAsync<RpcException>(async () => await Client.DeleteVideoAsync(new StringMessage { Value = name }));
        using var call = Client.DownloadVideo(new DownloadVideoRequest { FileName = name });
        // Opening a server stream does not throw; the refusal reaches the client at the first
        // read.
        var download = await Assert.ThrowsAsync<RpcException>(async () => await call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.InvalidArgument, delete.StatusCode);
        Assert.Equal(StatusCode.InvalidArgument, download.StatusCode);
        Assert.True(File.Exists(outside));
        Assert.Null(Recorder.LastDownload);
    }

    [Fact]
    public async Task DeleteVideo_BareNameOrListedPath_DeletesAndMissingFileIsLogged()
    {
        Directory.CreateDirectory(VideoFolder.Path);
        var first = Path.Combine(VideoFolder.Path, "a.mp4");
        var second = Path.Combine(VideoFolder.Path, "b.mp4");
        File.WriteAllBytes(first, [1]);
        File.WriteAllBytes(second, [2]);

        await Client.DeleteVideoAsync(new StringMessage { Value = "a.mp4" });
        // A full path is accepted when it points into the video folder, so a listed name can be
        // passed back as it is.
        await Client.DeleteVideoAsync(new StringMessage { Value = second });
        // A missing file is no failure for the caller: the call completes and only an error line
        // is written.
        await Client.DeleteVideoAsync(new StringMessage { Value = "gone.mp4" });

        Assert.False(File.Exists(first));
        Assert.False(File.Exists(second));
        Assert.Contains("File does not exist: gone.mp4", _h.Dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public async Task DownloadVideo_ClientCancels_LogsTheCancelTextAndEnds()
    {
        Recorder.Chunks = [[1]];
        // Leaves the fake's queue open after its one chunk, so the download is still waiting when
        // the client cancels.
        Recorder.KeepOpen = true;
        using var cancel = new CancellationTokenSource();
        using var call = Client.DownloadVideo(new DownloadVideoRequest { FileName = "clip.mp4" }, cancellationToken: cancel.Token);
        // Receiving the first chunk proves that the server is already sending; an earlier cancel
        // could end the call before it got that far.
        Assert.True(await call.ResponseStream.MoveNext(cancel.Token));

        await cancel.CancelAsync();

        // The server notices the cancel in its own time, so the test waits for the line before it
        // looks at the rest of the log.
        Assert.True(_h.Dispatcher.Recorded.WaitFor("Error", "Error: This happens when the client cancels the send", TestDispatcher.Timeout));
        Assert.Contains(_h.Dispatcher.Recorded.At("Error"), l => l.StartsWith("CameraServiceAdapter.DownloadVideo failed processing received", StringComparison.Ordinal));
    }

    /// <summary>A desktop adapter with a recorder, so the recorder calls have something to reach.</summary>
    public sealed class RecordingAdapter : DesktopCameraAdapter
    {
        /// <summary>
        /// Static because the factory is given only the adapter type and the test never holds the
        /// instance before it is in use.
        /// </summary>
        public static FakeRecorder Shared { get; set; } = new();

        public override IVideoRecorder? Recorder => Shared;
    }

    public sealed class FakeRecorder : IVideoRecorder
    {
        /// <summary>
        /// Volatile because the test sets and reads it on its own thread while servant calls use it
        /// on others.
        /// </summary>
        private volatile int _sensitivity;

        /// <summary>
        /// Nothing in the fake sets this to true, StartRecording included, so a true value would
        /// mean that a refused write got through.
        /// </summary>
        public bool IsRecording { get; private set; }

        public bool IsRecordingReady => false;

        /// <summary>
        /// Has no setter, so writes by name must fail; tests change the value through Current
        /// instead.
        /// </summary>
        public VideoRecordingSetting? CurrentSetting => Current;

        public VideoRecordingSetting? Current { get; set; }

        /// <summary>
        /// The order and the mix of one high-speed and one normal entry are asserted by the
        /// settings test.
        /// </summary>
        public VideoRecordingSetting[] Settings =>
            [new("1", 1920, 1080, 120, LensFacing.Back, true), new("0", 640, 480, 30, LensFacing.Front, false)];

        public bool AutoExposureEnabled { get; set; }

        public long SensorExposureTime { get; set; }

        public int SensorSensitivity
        {
            get => _sensitivity;
            set => _sensitivity = value;
        }

        public float FocalLength { get; set; }

        public string? LastStart { get; private set; }

        public double Delay { get; private set; }

        public ManualResetEventSlim MediaStarted { get; } = new();

        public byte[][] Chunks { get; set; } = [];

        public bool KeepOpen { get; set; }

        /// <summary>
        /// Null until DownloadFile runs, which is how the tests see that a refused name never
        /// reached the recorder.
        /// </summary>
        public (string, int)? LastDownload { get; private set; }

        public string StartRecording(string fileName, bool useBestSetting, string cameraId, int width, int height, int fps, float maxDuration)
        {
            // The invariant culture keeps the duration's text the same on every machine. The
            // useBestSetting argument is not noted.
            LastStart = $"{fileName}|{cameraId}|{width}x{height}@{fps}|{maxDuration.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            return "/videos/" + fileName + ".mp4";
        }

        public void StartMediaRecoder(double delay)
        {
            // Stored before the event is set, so a test released by the event reads the finished
            // value.
            Delay = delay;
            MediaStarted.Set();
        }

        public void StopRecording() => IsRecording = false;

        public BlockingCollection<byte[]> DownloadFile(string fileName, int packetSize)
        {
            LastDownload = (fileName, packetSize);
            var queue = new BlockingCollection<byte[]>();
            foreach (var chunk in Chunks)
            {
                queue.Add(chunk);
            }

            if (!KeepOpen)
            {
                // Closing the queue is what ends the consumer's loop after the last chunk; without
                // it the download would wait for more.
                queue.CompleteAdding();
            }

            return queue;
        }

        public BlockingCollection<byte[]> GetRecorderStream() => new();

        public void DeleteAllVideos()
        {
        }

        public string[] GetAllVideoFiles() => [];
    }
}
