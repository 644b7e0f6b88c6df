/*
 * Checks the camera stack without a server: adapters used directly, the service component driven
 * by a hand-stepped engine, and the value types and image decoder beside them. xUnit builds a new
 * instance of the class for each test, so engine and dispatcher are fresh, while the adapter
 * factory and the device source are static and must be reset around each test. Service tests add
 * the component, step one frame so that it starts and gets its adapter, then start a stream and
 * step the frames that produce images. Refusals are read back from the lines the dispatcher
 * recorded.
 */
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.CameraCapture;

public sealed class CameraAdapterTests : IDisposable
{
    /// <summary>
    /// Frames run only when a test calls Frame or Frames, which is why exact frame counts and ids
    /// can be asserted.
    /// </summary>
    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();

    public CameraAdapterTests()
    {
        // Registrations outlive a test, so the factory is emptied first; a platform then has an
        // entry only if the test registers one.
        CameraAdapterFactory.Reset();
        // The delegate builds a new device at each call, so no device state carries over from one
        // call to the next.
        MediaDeviceQuery.DeviceSource = static () => new SyntheticCameraDevice();
    }

    public void Dispose()
    {
        CameraAdapterFactory.Reset();
        // The source is static: left as it is, it would hand the synthetic camera to tests that
        // run later in the process.
        MediaDeviceQuery.DeviceSource = MediaDeviceQuery.DefaultDevice;
        _engine.Dispose();
    }

    [Fact]
    public void StartStreaming_Twice_RefusesTheSecondAndKeepsTheFirstStream()
    {
        var adapter = new DefaultCameraAdapter();
        adapter.StartStreaming(640, 480, 15, 50, false);
        var queue = adapter.GetFeed();

        // Every argument differs from the first call, so a single overwritten setting would fail
        // the tuple comparison below.
        adapter.StartStreaming(10, 10, 1, 1, true);

        Assert.Same(queue, adapter.GetFeed());
        Assert.Equal((640, 480, 15, 50, false), (adapter.MaxWidth, adapter.MaxHeight, adapter.FrameRate, adapter.JpgQuality, adapter.HologramsEnabled));
        // Comparing the whole list also proves that the refusal is logged once and not thrown.
        Assert.Equal(["DefaultCameraAdapter: Failed in StartStreaming. Error: The camera is already streaming"], _dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void StopThenStart_GivesAFreshQueueWhileTheOldOneDrainsAndEnds()
    {
        var adapter = new DefaultCameraAdapter();
        // A stop without a stream only logs; this is the one error expected at the end, so the
        // later stop must succeed silently.
        adapter.StopStreaming();
        adapter.StartStreaming(640, 480, 15, 50, false);
        var old = adapter.GetFeed()!;
        // The default adapter produces no frames, so one is added by hand to have something left
        // in the queue at the stop.
        old.Add(new CameraFrame(1, null, null, []));

        adapter.StopStreaming();
        adapter.StartStreaming(640, 480, 15, 50, false);

        Assert.NotSame(old, adapter.GetFeed());
        Assert.Empty(adapter.GetFeed()!);
        Assert.Equal(1, old.Take().Id);
        // BlockingCollection reports IsCompleted only when adding is closed and the queue is
        // empty, so the frame must be taken first. A consumer of the old queue thus gets its
        // remaining frames and then an end.
        Assert.True(old.IsCompleted);
        Assert.Equal(["DefaultCameraAdapter: Failed in StopStreaming. Error: The camera is not streaming"], _dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void GetLensIntrinsicCalibration_LogsNotImplemented()
    {
        var adapter = new DesktopCameraAdapter();

        Assert.Null(adapter.GetLensIntrinsicCalibration());
        Assert.Equal(["DesktopCameraAdapter: Failed in GetLensIntrinsicCalibration. Error: Not Implemeneted"], _dispatcher.Recorded.At("Error"));
    }

    [Fact]
    public void Factory_PlatformWithoutEntry_ServiceStreamsButNeverProducesAFrame()
    {
        var service = AddCameraService();

        _engine.Frame();
        service.StartStreaming(640, 480, -1, 50, false);
        _engine.Frames(5);

        // Nothing is registered, so the service falls back to the default adapter. It counts as
        // streaming although its queue stays empty, so IsStreaming does not promise frames.
        Assert.IsType<DefaultCameraAdapter>(service.Adapter);
        Assert.True(service.IsStreaming);
        Assert.Empty(service.GetFeed()!);
    }

    [Fact]
    public void CameraService_BeforeStart_HasNoAdapterAndRefusesOperations()
    {
        var service = AddCameraService();

        Assert.False(service.IsStreaming);
        Assert.Null(service.Characteristics);
        Assert.Null(service.Recorder);
        // No frame has been stepped, so the component has not started: reading its state gives
        // false or null, but an operation throws.
        Assert.Throws<InvalidOperationException>(() => service.StartStreaming(1, 1, 1, 1, false));
    }

    [Fact]
    public void CameraService_Start_ReplacesASecondaryCameraWithTheMainOne()
    {
        var main = new SceneObject("Main") { tag = Kelvo.Engine.Camera.MainCameraTag }.AddComponent<Kelvo.Engine.Camera>();
        var secondary = new SceneObject("Other").AddComponent<Kelvo.Engine.Camera>();
        var service = AddCameraService();
        // Assigned before the first frame, because the service compares it with the tagged camera
        // when it starts.
        service.MainCamera = secondary;
        using var log = EngineLog.Capture();

        _engine.Frame();

        Assert.Same(main, service.MainCamera);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "CameraService: MainCamera field is not set to the scene's main camera");
    }

    [Fact]
    public void DesktopProducer_FramesOfASecondStream_ContinueTheIds()
    {
        // Registration has to come before the first frame, when the service gets its adapter.
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc);
        new SceneObject("Main") { tag = Kelvo.Engine.Camera.MainCameraTag }.AddComponent<Kelvo.Engine.Camera>();
        var service = AddCameraService();
        _engine.Frame();
        using var log = EngineLog.Capture();

        service.StartStreaming(64, 64, -1, 50, false);
        _engine.Frames(2);
        service.StopStreaming();
        service.StartStreaming(64, 64, -1, 50, false);
        _engine.Frames(2);
        Encoded(service);

        // The first stream makes frames 1 and 2, so the second begins at 3: ids are not restarted
        // per stream, though the queue is new.
        Assert.Equal([3, 4], service.GetFeed()!.Select(f => f.Id));
        // The preview keeps its own 1280x720 size; the 64 by 64 passed to StartStreaming does not
        // change it.
        Assert.Contains(log.Lines, l => l.Message == "Started camera preview with resolution 1280x720@30");
    }

    [Fact]
    public void DesktopProducer_SuspendAndResume_KeepFramesComingAndLog()
    {
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc);
        new SceneObject("Main") { tag = Kelvo.Engine.Camera.MainCameraTag }.AddComponent<Kelvo.Engine.Camera>();
        var service = AddCameraService();
        _engine.Frame();
        service.StartStreaming(64, 64, -1, 50, false);
        _engine.Frame();

        service.SuspendStreaming();
        _engine.Frames(2);
        service.ResumeStreaming();
        _engine.Frame();
        Encoded(service);

        // One frame before the suspension, two during it and one after give 4, so suspending does
        // not stop production.
        Assert.Equal(4, service.GetFeed()!.Count);
        Assert.Contains("DesktopCameraAdapter: Camera stream suspended.", _dispatcher.Recorded.At("Info"));
        Assert.Contains("DesktopCameraAdapter: Camera stream resummed.", _dispatcher.Recorded.At("Info"));
    }

    [Fact]
    public void DesktopProducer_HologramsOn_AddsTheCaptureOnceAndRemovesItAtStop()
    {
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc);
        var camera = new SceneObject("Main") { tag = Kelvo.Engine.Camera.MainCameraTag }.AddComponent<Kelvo.Engine.Camera>();
        var service = AddCameraService();
        _engine.Frame();

        service.StartStreaming(64, 64, -1, 50, true);
        // Holograms are already on from the start call; setting them again must not add a second
        // capture component.
        service.HologramsEnabled = true;
        _engine.Frames(3);
        Encoded(service);

        Assert.Single(camera.sceneObject.GetComponents<ScreenCapture>());
        Assert.Equal(3, service.GetFeed()!.Count);
        service.StopStreaming();
        // The component is required to be gone after one more frame, not at the moment of the
        // stop.
        _engine.Frame();
        Assert.Empty(camera.sceneObject.GetComponents<ScreenCapture>());
    }

    [Theory]
    [InlineData(PlatformType.Pc, typeof(DesktopCameraAdapter))]
    [InlineData(PlatformType.HtcVive, typeof(DesktopCameraAdapter))]
    [InlineData(PlatformType.OpenXrTethered, typeof(DesktopCameraAdapter))]
    [InlineData(PlatformType.OvrTethered, typeof(DesktopCameraAdapter))]
    [InlineData(PlatformType.HoloLens, typeof(DefaultCameraAdapter))]
    public void PlatformInitializer_RegistersTheCameraAdapterOfEachPlatform(PlatformType platform, Type expected)
    {
        try
        {
            // No frame is stepped here, so the registration has to happen while the component is
            // being added.
            new SceneObject("Platform").AddComponent<PlatformInitializer>();

            Assert.IsType(expected, CameraAdapterFactory.GetAdapter(platform));
        }
        finally
        {
            // These statics are not covered by Dispose, and the finally block resets them even
            // when the assertion fails.
            Kelvo.Platform.Headset.HeadsetRuntime.Reset();
            ControllerAdapterFactory.Reset();
            BoundaryAdapterFactory.Reset();
            HandsAdapterFactory.Reset();
        }
    }

    /// <summary>
    /// The smaller ratio decides: for 640 by 640 it is min(640/1280, 640/720) = 0.5, giving
    /// 640x360. Ratios above 1 leave the size alone. A 1 by 1 limit would put the height at
    /// 720/1280 = 0.56, yet 1 is expected, while a zero limit gives 0x0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 640, 640, 360)]
    [InlineData(1280, 720, 4000, 4000, 1280, 720)]
    [InlineData(1280, 720, 1, 1, 1, 1)]
    [InlineData(1280, 720, 0, 480, 0, 0)]
    [InlineData(640, 480, 640, 480, 640, 480)]
    public void GetActualStreamResolution_FitsInsideTheMaximaNeverEnlarging(int w, int h, int maxW, int maxH, int expectedW, int expectedH)
    {
        var adapter = new DesktopCameraAdapter { MaxWidth = maxW, MaxHeight = maxH };

        Assert.Equal((expectedW, expectedH), adapter.GetActualStreamResolution(w, h));
    }

    [Fact]
    public void ToResponse_IdentityPose_PacksSixtyFourBytesWithOnesOnTheDiagonal()
    {
        var frame = new CameraFrame(7, Matrix4x4.identity.ToArray(), null, [1, 2]);

        var reply = frame.ToResponse();

        var bytes = reply.CameraToWorld.ToByteArray();
        Assert.Equal(64, bytes.Length);
        // The diagonal of a 4x4 matrix is elements 0, 5, 10 and 15; at 4 bytes per float they
        // start at bytes 0, 20, 40 and 60.
        var ones = Enumerable.Range(0, 16).Where(i => BitConverter.ToSingle(bytes, i * 4) == 1f).Select(i => i * 4);
        Assert.Equal([0, 20, 40, 60], ones);
        Assert.Equal(16 - 4, Enumerable.Range(0, 16).Count(i => BitConverter.ToSingle(bytes, i * 4) == 0f));
        // Protobuf bytes fields cannot be null, so a missing matrix travels as an empty value.
        Assert.True(reply.Projection.IsEmpty);
        Assert.Equal(7, reply.Id);
        Assert.Equal([1, 2], reply.Jpg.ToByteArray());
    }

    [Fact]
    public void VideoRecordingSetting_EqualityHashAndText()
    {
        var normal = new VideoRecordingSetting("1", 1920, 1080, 120, LensFacing.Back, false);
        // Differs from the first only in the high-speed flag, which must therefore count in
        // equality and add the HS suffix to the text.
        var fast = new VideoRecordingSetting("1", 1920, 1080, 120, LensFacing.Back, true);

        Assert.False(normal.Equals(fast));
        Assert.True(VideoRecordingSetting.Equals(null, null));
        Assert.False(VideoRecordingSetting.Equals(normal, null));
        Assert.Equal(new VideoRecordingSetting("1", 1920, 1080, 120, LensFacing.Back, true), fast);
        Assert.Equal(new VideoRecordingSetting("1", 1920, 1080, 120, LensFacing.Back, true).GetHashCode(), fast.GetHashCode());
        Assert.Equal("1(Back): 1920x1080@120HS", fast.ToString());
        Assert.Equal("1(Back): 1920x1080@120", normal.ToString());
        Assert.Equal(new VideoRecordingSettings { CameraId = "1", Width = 1920, Height = 1080, FrameRate = 120, LensFacing = LensFacing.Back, IsHighSpeed = true }, fast.ToGRPC());
    }

    [Fact]
    public void BitmapDecoder_BottomUp24Bit_ReadsPixelsInTextureOrder()
    {
        // 2 x 1 pixels, blue then red, rows padded to 8 bytes.
        byte[] pixels = [255, 0, 0, 0, 0, 255, 0, 0];
        // A BMP starts with a 14-byte file header and a 40-byte info header, so pixels begin at 54
        // and the file is 62 bytes long.
        var file = new byte[54 + pixels.Length];
        file[0] = (byte)'B';
        file[1] = (byte)'M';
        BitConverter.GetBytes(54).CopyTo(file, 10);
        BitConverter.GetBytes(40).CopyTo(file, 14);
        BitConverter.GetBytes(2).CopyTo(file, 18);
        // A positive height marks the rows as stored bottom-up.
        BitConverter.GetBytes(1).CopyTo(file, 22);
        BitConverter.GetBytes((short)24).CopyTo(file, 28);
        pixels.CopyTo(file, 54);
        // Starts at another size, so the later size check proves that loading resizes the texture.
        var texture = new Texture2D(4, 4);

        Assert.True(BitmapDecoder.TryLoad(file, texture));
        // Cutting at 60 leaves 6 of the 8 pixel bytes; truncated data must answer false and not
        // throw.
        Assert.False(BitmapDecoder.TryLoad(file[..60], new Texture2D(1, 1)));

        Assert.Equal((2, 1), (texture.width, texture.height));
        // BMP stores blue, green, red: the bytes 255, 0, 0 read as blue, and the absent alpha
        // becomes 255.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(1, 0));
    }

    /// <summary>
    /// The component is only added, not started; step a frame before using its adapter.
    /// </summary>
    private static CameraService AddCameraService() => new SceneObject("Services").AddComponent<CameraService>();

    // The JPEG encodes run off the main thread; the frames are queued once they have finished.
    private static void Encoded(CameraService service) =>
        Assert.True(((DesktopCameraAdapter)service.Adapter!).EncodesDone.Wait(TestDispatcher.Timeout), "the frames were not encoded in time");
}
