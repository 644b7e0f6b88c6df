using System.Globalization;
using Kelvo.Core;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// The camera adapter that produces frames: at most one JPEG per frame interval from the camera
/// device's preview, the rendered scene ("holograms") or the scene's placeholder image, each with the
/// main camera's pose and projection.
/// </summary>
/// <remarks>
/// Serves the PC and tethered-headset platforms; the Android adapter derives from it and reuses the
/// producer. Everything here runs on the main thread but the JPEG encode, which a pool thread does one frame
/// at a time in frame order; the frame queue of the base is the only hand-over to the stream readers.
/// </remarks>
public class DesktopCameraAdapter : CameraAdapter
{
    /// <summary>
    /// Frames that may wait unread in a stream's queue. A reader that stops taking (a stalled client)
    /// would otherwise grow the queue for as long as the stream runs; past this the producer makes no
    /// frame until the readers catch up, so ids stay contiguous and no queued frame is lost.
    /// </summary>
    public const int MaxQueuedFrames = 300;

    private bool _streamCameraFeedSupported = true;
    private bool _isStreamSuspended;
    private float _lastFrameTime;
    private Camera? _mainCamera;
    private ScreenCapture? _mainCameraScreenCapture;
    private MediaDeviceQuery? mediaDeviceQuery;
    private ICameraDevice? _device;
    private Task<Texture2D>? _previewTask;
    private Texture2D? _previewTexture;
    private int _actualStreamWidth;
    private int _actualStreamHeight;
    private readonly JpegHandOff _encoder = new();
    private Texture2D? _screenTexture;
    private bool _reportedNoSize;

    /// <summary>Stores the flag, then adds or removes the scene capture to match.</summary>
    public override bool HologramsEnabled
    {
        get => base.HologramsEnabled;
        set
        {
            base.HologramsEnabled = value;
            UpdateScreenCapture();
        }
    }

    /// <summary>The device's live preview image; it survives a stop.</summary>
    public override Texture? Frame => _previewTexture;

    /// <summary>Whether the current stream is suspended for a recording.</summary>
    protected bool IsStreamSuspended => _isStreamSuspended;

    /// <inheritdoc />
    public override void Start() => FindMainCamera();

    /// <summary>The producer: at most one frame per 1 / <see cref="CameraAdapter.FrameRate"/> seconds of frame time.</summary>
    public override void Update()
    {
        if (!IsStreaming)
        {
            return;
        }

        var now = Time.time;
        if (now - _lastFrameTime < 1f / FrameRate)
        {
            return;
        }

        if (_streamCameraFeedSupported)
        {
            if (!TakeFinishedPreview())
            {
                return;
            }

            SetCameraSettings();
        }
        else if (_screenTexture is null || _screenTexture.IsDestroyed)
        {
            (_actualStreamWidth, _actualStreamHeight) = GetActualStreamResolution(Screen.width, Screen.height);
            _screenTexture = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) { name = "ScreenTexture" };
        }

        _lastFrameTime = now;
        var source = ChooseSource();
        var camera = AliveCamera();
        if (source is null || camera is null || !HasEncodableSize() || Frames is not { IsAddingCompleted: false } frames || frames.Count >= MaxQueuedFrames
            || !_encoder.HasRoom)
        {
            return;
        }

        // The picture and the pose are taken now, on the main thread; the JPEG encode runs on a pool thread.
        var target = _encoder.Rent();
        var filled = source.ResampleWithin(ref target, _actualStreamWidth, _actualStreamHeight);
        var id = unchecked((int)GetFrameId());
        var cameraToWorld = camera.transform.localToWorldMatrix.ToArray();
        var projection = camera.projectionMatrix.ToArray();
        _encoder.Post(
            filled,
            JpgQuality,
            jpg => Deliver(frames, new CameraFrame(id, cameraToWorld, projection, jpg)),
            e => LogError(e.Message, nameof(Update)));
    }

    /// <summary>Completes once every frame taken so far is encoded and queued.</summary>
    internal Task EncodesDone => _encoder.Drained;

    // Pool thread, in frame order. A stream stopped while its frame was encoding has no use for it.
    private static void Deliver(System.Collections.Concurrent.BlockingCollection<CameraFrame> frames, CameraFrame frame)
    {
        try
        {
            if (!frames.IsAddingCompleted)
            {
                frames.TryAdd(frame);
            }
        }
        catch (InvalidOperationException)
        {
            // Completed between the look and the add.
        }
    }

    /// <inheritdoc />
    public override void StartStreaming(int maxWidth, int maxHeight, int fps, int jpgQuality, bool hologramsEnabled)
    {
        if (IsStreaming)
        {
            LogError("Camera is already streaming.", nameof(StartStreaming));
            return;
        }

        _streamCameraFeedSupported = TryStartCameraStreamingSupport(fps);
        SetCameraSettings();
        base.StartStreaming(maxWidth, maxHeight, fps, jpgQuality, hologramsEnabled);
        _isStreamSuspended = false;
        _reportedNoSize = false;
        UpdateScreenCapture();
    }

    /// <inheritdoc />
    public override void StopStreaming()
    {
        base.StopStreaming();
        _isStreamSuspended = false;
        _device?.StopRunning();
        _previewTask = null;
        _device = null;
        mediaDeviceQuery = null;
        if (_screenTexture is { IsDestroyed: false })
        {
            EngineObject.Destroy(_screenTexture);
        }

        _screenTexture = null;
        UpdateScreenCapture();
    }

    /// <inheritdoc />
    public override void SuspendStreaming()
    {
        if (!IsStreaming)
        {
            LogError("Camera is not streaming!", nameof(SuspendStreaming));
            return;
        }

        _device?.StopRunning();
        _isStreamSuspended = true;
        UpdateScreenCapture();
        Log("Camera stream suspended.");
    }

    /// <inheritdoc />
    public override void ResumeStreaming()
    {
        if (!IsStreaming)
        {
            LogError("Camera is not streaming!", nameof(ResumeStreaming));
            return;
        }

        _isStreamSuspended = false;
        if (_device is not null)
        {
            _previewTask = _device.StartRunning();
        }

        UpdateScreenCapture();
        Log("Camera stream resummed.");
    }

    /// <summary>The frame size for a source of <paramref name="width"/> x <paramref name="height"/>: scaled uniformly to fit the maxima, never enlarged.</summary>
    public (int Width, int Height) GetActualStreamResolution(int width, int height)
    {
        var a = Clamp(width, 2, MaxWidth);
        var b = Clamp(height, 2, MaxHeight);
        var s = Math.Min(a / (float)width, b / (float)height);
        return ((int)Math.Round(s * width, MidpointRounding.ToEven), (int)Math.Round(s * height, MidpointRounding.ToEven));
    }

    /// <summary>Makes the scene capture exist exactly while streaming, not suspended and with holograms on.</summary>
    protected void UpdateScreenCapture()
    {
        var wanted = IsStreaming && !_isStreamSuspended && HologramsEnabled;
        var exists = _mainCameraScreenCapture is { IsDestroyed: false };
        if (wanted && !exists)
        {
            var camera = FindMainCamera();
            if (camera is null)
            {
                return;
            }

            var capture = camera.sceneObject.EnsureComponent<ScreenCapture>();
            capture.enabled = true;
            capture.Width = _actualStreamWidth;
            capture.Height = _actualStreamHeight;
            capture.CaptureOnUpdate = true;
            _mainCameraScreenCapture = capture;
        }
        else if (!wanted && _mainCameraScreenCapture is not null)
        {
            if (exists)
            {
                EngineObject.Destroy(_mainCameraScreenCapture);
            }

            _mainCameraScreenCapture = null;
        }
    }

    /// <summary>Pushes exposure bias, exposure lock and focus lock to the current device where they differ.</summary>
    protected void SetCameraSettings()
    {
        if (mediaDeviceQuery?.current is not { } device)
        {
            return;
        }

        if (device.ExposureBias != ExposureBias)
        {
            device.ExposureBias = ExposureBias;
        }

        if (device.ExposureLock != ExposureLock)
        {
            device.ExposureLock = ExposureLock;
        }

        if (device.FocusLock != !AutoFocus)
        {
            device.FocusLock = !AutoFocus;
        }
    }

    /// <summary>The camera service's main camera, else the first enabled camera tagged "MainCamera", else the engine's main camera.</summary>
    protected Camera? FindMainCamera()
    {
        var camera = CameraService.Instance is { IsDestroyed: false } service ? service.MainCamera : null;
        if (camera is null || camera.IsDestroyed)
        {
            camera = SceneObject.FindObjectsWithTag(Camera.MainCameraTag)
                .Select(static o => o.GetComponent<Camera>())
                .FirstOrDefault(static c => c is { enabled: true });
        }

        _mainCamera = camera ?? Camera.main;
        return _mainCamera;
    }

    /// <summary>Finds the device and starts its preview; false when the stream must run without one.</summary>
    protected bool TryStartCameraStreamingSupport(int fps)
    {
        Log("Trying to start camera streaming support");
        mediaDeviceQuery = new MediaDeviceQuery();
        if (ServiceManager.Instance is { IsDestroyed: false, Platform: PlatformType.HtcVive })
        {
            Log("HtcVive platform disables camera streaming capabilities");
            return false;
        }

        if (mediaDeviceQuery.current is not { } device)
        {
            LogError("Media Device Query return null device.", nameof(TryStartCameraStreamingSupport));
            return false;
        }

        _device = device;
        device.SetPreview(PreviewWidth, PreviewHeight, fps);
        _previewTask = device.StartRunning();
        (ExposureBiasMin, ExposureBiasMax) = device.ExposureRange;
        Log("Camera streaming device running");
        return true;
    }

    // Step 3 of the producer with a device: false while there is nothing to show yet.
    private bool TakeFinishedPreview()
    {
        var pending = _previewTask;
        if (pending is { IsCompleted: true })
        {
            _previewTask = null;
            if (pending.IsCompletedSuccessfully)
            {
                var texture = pending.Result;
                _previewTexture = texture;
                PreviewWidth = texture.width;
                PreviewHeight = texture.height;
                (_actualStreamWidth, _actualStreamHeight) = GetActualStreamResolution(texture.width, texture.height);
                EngineLog.Info(string.Format(
                    CultureInfo.InvariantCulture,
                    "Started camera preview with resolution {0}x{1}@{2}",
                    texture.width,
                    texture.height,
                    _device?.FrameRate ?? 0f));
            }
        }

        return _previewTexture is { IsDestroyed: false };
    }

    private Texture? ChooseSource()
    {
        if (HologramsEnabled && _mainCameraScreenCapture is { IsDestroyed: false, Texture: { IsDestroyed: false } captured })
        {
            return captured;
        }

        if (_previewTexture is { IsDestroyed: false })
        {
            return _previewTexture;
        }

        return CameraService.Instance is { IsDestroyed: false, NoFeedDefault: { IsDestroyed: false } placeholder } ? placeholder : null;
    }

    // A main camera destroyed since the last look is looked up again rather than read after death.
    private Camera? AliveCamera() =>
        _mainCamera is { IsDestroyed: false } camera ? camera : FindMainCamera();

    // A maximum of 0 (a request that leaves the field unset) leaves nothing to encode at: such a stream
    // stays open and yields no frames, said once.
    private bool HasEncodableSize()
    {
        if (_actualStreamWidth >= 1 && _actualStreamHeight >= 1)
        {
            return true;
        }

        if (!_reportedNoSize)
        {
            _reportedNoSize = true;
            LogError(
                string.Format(CultureInfo.InvariantCulture, "Stream size {0}x{1} leaves nothing to encode; no frames until a new stream.", _actualStreamWidth, _actualStreamHeight),
                nameof(Update));
        }

        return false;
    }

    private static int Clamp(int value, int lo, int hi) => value < lo ? lo : value > hi ? hi : value;
}
