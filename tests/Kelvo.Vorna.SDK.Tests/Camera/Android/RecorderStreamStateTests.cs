/*
 * Drives recordings and downloads through the gRPC client and checks what happens to the camera
 * stream, the live reader and the returned status. InitializeAsync starts a harness with streaming
 * already running, so a recording has a stream to suspend. Suspension isn't read from the service:
 * IsSuspended derives it from the counts of two log lines. Tests that need a running take use
 * StartAsync, which goes through the prepare call and then the media recorder call. The scripted
 * plugin writes no video, so tests that need file content put it in the record folder themselves.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.CameraCapture;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

/// <summary>
/// The recorder's hold on the live camera stream and its live reader, through the camera servant over loopback,
/// with the Android adapter on a scripted camera plugin.
/// </summary>
public sealed class RecorderStreamStateTests : IAsyncLifetime
{
    /// <summary>
    /// Both texts must match the adapter's log lines letter for letter, spelling included, because
    /// the suspension checks count exact matches.
    /// </summary>
    private const string Suspended = "AndroidCameraAdapter: Camera stream suspended.";
    private const string Resumed = "AndroidCameraAdapter: Camera stream resummed.";

    private ScriptedCameraPlugin _plugin = null!;
    private CameraHarness _h = null!;

    private Kelvo.GRPC.DGS.CameraService.CameraServiceClient Client => _h.Client;

    private RecordingLog Lines => _h.Dispatcher.Recorded;

    private VideoRecorder Recorder => (VideoRecorder)_h.Adapter.Recorder!;

    public async Task InitializeAsync()
    {
        AndroidBridge.Reset();
        _plugin = AndroidCameraFixture.UseScriptedPlugin();
        // The Android adapter is registered under the PC platform so that the harness picks it up;
        // the cast in Recorder relies on this.
        _h = await CameraHarness.StartAsync(static () => CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.Pc));
        // The plugin must answer paths in the real video folder, because the recorder opens the
        // file at the path it is given. The folder is created here since several tests write into
        // it before any take starts.
        _plugin.RecordFolder = _h.OnEngine(() => VideoFolder.Path);
        Directory.CreateDirectory(_plugin.RecordFolder);
        _h.OnEngine(() => _h.Service.StartStreaming(320, 240, 30, 20, false));
        _h.Step(0.01);
    }

    public async Task DisposeAsync()
    {
        // A download's file reading outlives the call that a test let go of; it must not write into the next test's log.
        Assert.True(CameraHarness.WaitUntil(() => Recorder.DownloadsReading == 0), "a download was still reading its file");
        await _h.DisposeAsync();
        AndroidBridge.Reset();
    }

    [Theory]
    [InlineData("../outside.mp4", false)]
    [InlineData("", false)]
    [InlineData("take.mp4", true)]
    public async Task RefusedStart_LeavesTheLiveStreamRunning(string fileName, bool pluginRefuses)
    {
        _plugin.RefuseStarts = pluginRefuses;

        var reply = await Client.StartRecordingAsync(new StartRecordingRequest { FileName = fileName, UseBestSetting = true });
        _h.Step(0.01);

        Assert.Equal(string.Empty, reply.FileName);
        // For the two bad names both counts stay at 0; for the plugin's refusal they meet at 1.
        // Equality alone can't tell these cases apart, so the number of suspensions is checked
        // separately below.
        Assert.True(CameraHarness.WaitUntil(() => Lines.Count("Info", Suspended) == Lines.Count("Info", Resumed)));
        Assert.False(IsSuspended());

        // A name the recorder refuses never reaches the plugin and suspends nothing at all; the plugin's own
        // refusal comes after the stream was handed to it, and the stream comes straight back.
        Assert.Equal(pluginRefuses ? 1 : 0, Lines.Count("Info", Suspended));
    }

    [Fact]
    public async Task Stop_ResumesOnlyTheRecordersOwnSuspension()
    {
        // This suspension is made directly on the service, so the recorder has no part in it and a
        // stop must not undo it.
        _h.OnEngine(() => _h.Service.SuspendStreaming());

        await Client.StopRecordingAsync(new Empty());
        await _h.DrainedAsync();

        // Someone else's suspension stays: the recorder held none.
        Assert.Equal(0, Lines.Count("Info", Resumed));
        Assert.True(IsSuspended());
        _h.OnEngine(() => _h.Service.ResumeStreaming());

        await StartAsync("own.mp4");
        await Client.StopRecordingAsync(new Empty());
        // A second stop finds no suspension left to undo. If it resumed again, the count below
        // would be 3 resumes against 2 suspensions.
        await Client.StopRecordingAsync(new Empty());
        await _h.DrainedAsync();

        // One pair comes from the direct suspend and resume above, the other from the take of
        // own.mp4.
        Assert.Equal((2, 2), (Lines.Count("Info", Suspended), Lines.Count("Info", Resumed)));
    }

    [Fact]
    public void LiveTail_HoldsAtMostItsBoundOfChunks_ForASlowReader_AndLosesNone()
    {
        var recorder = (VideoRecorder)_h.OnEngine(() => _h.Service.Recorder!);
        var path = Path.Combine(_plugin.RecordFolder, "slow.mp4");

        // More than the bound of one-frame reads (41,667 bytes at 10 Mbit/s and 30 frames per second) is there at once.
        var bytes = new byte[(CameraLimits.MaxQueuedTailChunks + 40) * 41_667];
        // Random content makes a lost or misplaced chunk show up in the comparison, which a
        // zero-filled file would hide; the fixed seed keeps a failure repeatable.
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        // The stream is taken before the start and nobody reads it until after the stop, which
        // makes this the slowest possible reader.
        var stream = recorder.GetRecorderStream();
        Assert.Equal(path, recorder.StartRecording("slow.mp4", false, "1", 640, 480, 30, 60));
        recorder.StartMediaRecoder(0);

        Assert.True(CameraHarness.WaitUntil(() => stream.Count == CameraLimits.MaxQueuedTailChunks));
        // Reaching the bound isn't enough, so the tail gets another 200 ms in which it could
        // overshoot; at least 40 more chunks are waiting in the file.
        Assert.False(SpinWait.SpinUntil(() => stream.Count > CameraLimits.MaxQueuedTailChunks, TimeSpan.FromMilliseconds(200)));
        recorder.StopRecording();

        var received = new List<byte>();
        // The loop ends when the recorder completes the queue. The token turns a tail that never
        // completes into a cancellation exception instead of a hanging test.
        foreach (var chunk in stream.GetConsumingEnumerable(new CancellationTokenSource(TestDispatcher.Timeout).Token))
        {
            received.AddRange(chunk);
        }

        Assert.True(bytes.AsSpan().SequenceEqual(received.ToArray()), "received " + received.Count + " of " + bytes.Length + " bytes");
    }

    [Fact]
    public async Task RecordingThePluginEnds_ResumesTheStream_AndEndsTheLiveReader()
    {
        // Request logging makes the arrival of the streaming call visible. Without waiting for
        // that line, the take could start and end before the live reader is attached.
        _h.Servant.LogRequests = true;
        using var live = Client.StartRecorderStreaming(new Empty());
        Assert.True(Lines.WaitFor("Info", "CameraServiceAdapter.StartRecorderStreaming received", TestDispatcher.Timeout));
        await StartAsync("long.mp4");
        Assert.True(CameraHarness.WaitUntil(IsSuspended));

        // Its maximum duration elapsed: the plugin is neither recording nor ready any more.
        _plugin.Recording = false;
        // The plugin sends no event here; the recorder finds out that the take is over when the
        // engine is stepped.
        _h.Step(0.02);

        Assert.True(CameraHarness.WaitUntil(() => !IsSuspended()));
        Assert.Contains("VideoRecorder: Camera recording ended by the camera plugin.", Lines.At("Info"));
        Assert.DoesNotContain("VideoRecorder: Camera recording stopped.", Lines.At("Info"));
        // False means the stream closed normally. A take that ended by itself is no error for the
        // reader, unlike a refused start, where MoveNext throws.
        Assert.False(await live.ResponseStream.MoveNext(CancellationToken.None));
    }

    [Fact]
    public async Task RefusedStop_StillResumesTheStream()
    {
        await Client.StartRecordingAsync(new StartRecordingRequest { FileName = "ready.mp4", UseBestSetting = true });
        Assert.True(CameraHarness.WaitUntil(IsSuspended));
        // The take was prepared but its media recorder never started, so Recording is already
        // false. Clearing Ready as well leaves nothing to stop, and the recorder refuses the stop
        // while it still holds the stream.
        _plugin.Ready = false;

        await Client.StopRecordingAsync(new Empty());

        Assert.Contains("VideoRecorder: Failed in StopRecording. Error: Cannot stop recording. Camera is not recording.", Lines.At("Error"));
        Assert.True(CameraHarness.WaitUntil(() => !IsSuspended()));
    }

    [Theory]
    [InlineData(1, StatusCode.FailedPrecondition)]
    [InlineData(2, StatusCode.ResourceExhausted)]
    public async Task MediaRecorderAfterARefusedStart_FailsWithWhy_AndEndsTheLiveStreamSo_StreamingNoEarlierVideo(int errorCode, StatusCode expected)
    {
        // A complete earlier take leaves a path and four bytes behind. A live tail that fell back
        // on that path would deliver those bytes instead of failing.
        await StartAsync("earlier.mp4");
        await File.WriteAllBytesAsync(Path.Combine(_plugin.RecordFolder, "earlier.mp4"), [1, 2, 3, 4]);
        await Client.StopRecordingAsync(new Empty());
        _plugin.RefuseStarts = true;
        _plugin.ErrorCode = errorCode;
        _plugin.Errors = errorCode == 2 ? "no space left for a video" : "the camera is busy";

        _h.Servant.LogRequests = true;
        using var live = Client.StartRecorderStreaming(new Empty());
        Assert.True(Lines.WaitFor("Info", "CameraServiceAdapter.StartRecorderStreaming received", TestDispatcher.Timeout));
        // The refused start still answers normally, with an empty file name; the reason reaches
        // the client through the media recorder call, the stop and the live stream.
        var refused = await Client.StartRecordingAsync(new StartRecordingRequest { FileName = "next.mp4", UseBestSetting = true });
        var media = await Assert.ThrowsAsync<RpcException>(() => Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync);
        var stop = await Assert.ThrowsAsync<RpcException>(() => Client.StopRecordingAsync(new Empty()).ResponseAsync);
        // The first MoveNext already throws, which also shows that no byte of earlier.mp4 was sent
        // to this reader.
        var tail = await Assert.ThrowsAsync<RpcException>(() => live.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(string.Empty, refused.FileName);
        // Plugin error 1 (cannot record) becomes FailedPrecondition and 2 (out of space) becomes
        // ResourceExhausted, with the plugin's own text as the detail.
        Assert.Equal((expected, _plugin.Errors), (media.StatusCode, media.Status.Detail));
        Assert.Equal(expected, stop.StatusCode);
        Assert.Equal(expected, tail.StatusCode);
        // The recorder says it once, by the start that met it, however many calls answer with it.
        Assert.Equal(
            ["VideoRecorder: Failed in StartRecording. Error: " + _plugin.Errors],
            Lines.At("Error").Where(l => l.StartsWith("VideoRecorder: ", StringComparison.Ordinal) && l.Contains(_plugin.Errors, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task MediaRecorderWithNothingPrepared_FailsWithThePluginsReason()
    {
        var media = await Assert.ThrowsAsync<RpcException>(() => Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time }).ResponseAsync);

        Assert.Equal(StatusCode.FailedPrecondition, media.StatusCode);
        // With error code 0 the scripted plugin answers "no recording prepared", and that text
        // follows the fixed prefix.
        Assert.Equal("No recording is prepared: no recording prepared", media.Status.Detail);
        // A stop with nothing prepared must not throw here, although after a refused start it
        // does.
        await Client.StopRecordingAsync(new Empty());
    }

    [Fact]
    public async Task Downloads_LastConcurrentAllowed_NextRefused_AFinishedOneMakesRoom()
    {
        // 40 MiB in packets of 1 MiB is 40 packets. The test takes one from each call, so the
        // unread rest keeps the downloads open and their places occupied.
        await File.WriteAllBytesAsync(Path.Combine(_plugin.RecordFolder, "big.mp4"), new byte[40 * 1024 * 1024]);
        var request = new DownloadVideoRequest { FileName = "big.mp4", PacketSize = 1024 * 1024 };
        var open = new List<AsyncServerStreamingCall<BytesMessage>>();
        for (var i = 0; i < CameraLimits.MaxConcurrentDownloads; i++)
        {
            var call = Client.DownloadVideo(request);
            // Receiving the first packet proves that the server has admitted this download before
            // the next one is opened.
            Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
            open.Add(call);
        }

        var refused = await Assert.ThrowsAsync<RpcException>(async () => await Client.DownloadVideo(request).ResponseStream.MoveNext(CancellationToken.None));
        // Disposing an unfinished call cancels it, which is what gives its place back.
        open[0].Dispose();
        using var next = await DownloadOnceThereIsRoomAsync(request);

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.Equal(1024 * 1024, next.ResponseStream.Current.Bytes.Length);
        foreach (var call in open)
        {
            call.Dispose();
        }
    }

    [Fact]
    public async Task Download_CancelledByThePeer_EndsTheFileReadingQuietly()
    {
        await File.WriteAllBytesAsync(Path.Combine(_plugin.RecordFolder, "big.mp4"), new byte[40 * 1024 * 1024]);
        using var cancel = new CancellationTokenSource();
        using var call = Client.DownloadVideo(new DownloadVideoRequest { FileName = "big.mp4", PacketSize = 1024 * 1024 }, cancellationToken: cancel.Token);
        // The first packet shows that the file reading is under way, so the cancellation hits a
        // running download and not one still waiting to start.
        Assert.True(await call.ResponseStream.MoveNext(cancel.Token));

        await cancel.CancelAsync();

        Assert.True(Lines.WaitFor("Error", "Error: This happens when the client cancels the send", TestDispatcher.Timeout));
        Assert.True(CameraHarness.WaitUntil(() => Recorder.DownloadsReading == 0), "the file reading did not end");
        // A peer that leaves is reported by the line awaited above; the recorder itself must not
        // log it as a failure of its own.
        Assert.DoesNotContain(Lines.At("Error"), l => l.StartsWith("VideoRecorder: ", StringComparison.Ordinal));
    }

    // The server notices the cancelled download a moment after the client let go.
    private async Task<AsyncServerStreamingCall<BytesMessage>> DownloadOnceThereIsRoomAsync(DownloadVideoRequest request)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // A refused call is finished, so each round opens a new one. The refusal surfaces in
            // MoveNext. Any other status, or a refusal after the timeout, isn't caught and fails
            // the test.
            var call = Client.DownloadVideo(request);
            try
            {
                Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
                return call;
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.ResourceExhausted && clock.Elapsed < TestDispatcher.Timeout)
            {
                call.Dispose();
                await Task.Yield();
            }
        }
    }

    /// <summary>
    /// Takes the two steps of a recording in their required order: StartRecording prepares the file
    /// and answers its path, then StartMediaRecoder begins the take. It returns once the plugin
    /// reports recording.
    /// </summary>
    private async Task StartAsync(string fileName)
    {
        var started = await Client.StartRecordingAsync(new StartRecordingRequest { FileName = fileName, UseBestSetting = true });
        Assert.Equal(Path.Combine(_plugin.RecordFolder, fileName), started.FileName);
        await Client.StartMediaRecoderAsync(new StartMediaRecoderRequest { StartTime = PyTime.Time });
        Assert.True(CameraHarness.WaitUntil(() => _plugin.Recording));
    }

    /// <summary>
    /// The counts run over the whole test, so finished pairs cancel out: 2 suspensions and 1 resume
    /// mean suspended, 2 and 2 mean running.
    /// </summary>
    private bool IsSuspended() => Lines.Count("Info", Suspended) > Lines.Count("Info", Resumed);
}
