using System.Collections.Concurrent;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The scene's engine-side camera service: a thin facade over the process's one camera adapter, which
/// it obtains when it starts and drives every frame.
/// </summary>
/// <remarks>
/// Writes, starts, stops, suspends and resumes run on the main thread. The reads and
/// <see cref="GetFeed"/> are also made from network threads. Before the component has started there is
/// no adapter: <see cref="IsStreaming"/> reads false, <see cref="Characteristics"/> and <see cref="Recorder"/> none, and every other
/// member throws <see cref="InvalidOperationException"/>, so the remote call that asked fails.
/// </remarks>
public class CameraService : Singleton<CameraService>, ICameraService
{
    private const string NoAdapterText = "The camera service has not started: it has no camera adapter yet.";

    private volatile CameraAdapter? _cameraAdapter;

    /// <summary>The camera whose pose and projection the frames carry; replaced by the scene's main camera at start when one exists.</summary>
    public Camera? MainCamera;

    /// <summary>The placeholder image encoded when neither a camera nor a scene image is at hand; none by default.</summary>
    public Texture? NoFeedDefault;

    /// <summary>The adapter, or null before the component has started.</summary>
    public CameraAdapter? Adapter => _cameraAdapter;

    /// <inheritdoc />
    public bool IsStreaming => _cameraAdapter?.IsStreaming ?? false;

    /// <inheritdoc />
    public bool HologramsEnabled
    {
        get => RequireAdapter().HologramsEnabled;
        set => RequireAdapter().HologramsEnabled = value;
    }

    /// <summary>The adapter's live preview texture, or none.</summary>
    public Texture? Frame => RequireAdapter().Frame;

    /// <summary>The adapter's video recorder; none on platforms without one and while there is no adapter.</summary>
    public IVideoRecorder? Recorder => _cameraAdapter?.Recorder;

    /// <inheritdoc />
    public int PreviewWidth
    {
        get => RequireAdapter().PreviewWidth;
        set => RequireAdapter().PreviewWidth = value;
    }

    /// <inheritdoc />
    public int PreviewHeight
    {
        get => RequireAdapter().PreviewHeight;
        set => RequireAdapter().PreviewHeight = value;
    }

    /// <inheritdoc />
    public bool ExposureLock
    {
        get => RequireAdapter().ExposureLock;
        set => RequireAdapter().ExposureLock = value;
    }

    /// <inheritdoc />
    public float ExposureBiasMin => RequireAdapter().ExposureBiasMin;

    /// <inheritdoc />
    public float ExposureBiasMax => RequireAdapter().ExposureBiasMax;

    /// <inheritdoc />
    public float ExposureBias
    {
        get => RequireAdapter().ExposureBias;
        set => RequireAdapter().ExposureBias = value;
    }

    /// <inheritdoc />
    public bool AutoFocus
    {
        get => RequireAdapter().AutoFocus;
        set => RequireAdapter().AutoFocus = value;
    }

    /// <inheritdoc />
    public ICameraCharacteristics? Characteristics => _cameraAdapter?.Characteristics;

    /// <inheritdoc />
    public BlockingCollection<CameraFrame>? GetFeed() => RequireAdapter().GetFeed();

    /// <inheritdoc />
    public void StartStreaming(int width, int height, int fps, int jpgQuality, bool hologramsEnabled) =>
        RequireAdapter().StartStreaming(width, height, fps, jpgQuality, hologramsEnabled);

    /// <inheritdoc />
    public void StopStreaming() => RequireAdapter().StopStreaming();

    /// <summary>Pauses the camera device and the scene capture (a recording needs the camera); frames go on.</summary>
    public void SuspendStreaming() => RequireAdapter().SuspendStreaming();

    /// <summary>Restarts what <see cref="SuspendStreaming"/> paused.</summary>
    public void ResumeStreaming() => RequireAdapter().ResumeStreaming();

    /// <summary>Starts a 1280 x 720 stream at 30 frames per second, quality 100, without holograms.</summary>
    /// <remarks>For a control in the scene; nothing in code calls it.</remarks>
    public void StartTestStreaming() => RequireAdapter().StartStreaming(1280, 720, 30, 100, false);

    /// <remarks>Runs before the first <c>Update</c>: corrects the main camera, then obtains and starts the adapter.</remarks>
    protected override void Start()
    {
        var sceneMain = Camera.main;
        if (!ReferenceEquals(MainCamera, sceneMain) && sceneMain is not null)
        {
            EngineLog.Warning("CameraService: MainCamera field is not set to the scene's main camera");
            MainCamera = sceneMain;
        }
        else if (MainCamera is null)
        {
            EngineLog.Warning("CameraService: MainCamera field is currently null");
        }

        var adapter = CameraAdapterFactory.GetAdapter(DecidePlatform());
        _cameraAdapter = adapter;
        adapter.Start();
    }

    /// <remarks>Runs every frame once started; the adapter's producer lives in its <c>Update</c>.</remarks>
    protected override void Update() => _cameraAdapter?.Update();

    /// <remarks>Runs when the scene is destroyed: the adapter stops what must not outlive the scene (a recording).</remarks>
    protected override void OnDestroy()
    {
        try
        {
            _cameraAdapter?.Stop();
        }
        catch (Exception e)
        {
            LogError("The camera adapter's stop failed: " + e.Message);
        }
        finally
        {
            base.OnDestroy();
        }
    }

    // The host decides the platform only in its own first frame, and nothing orders the two starts; the
    // decision is a pure function of the configured value and the system, so making it here gives the
    // adapter the host will also settle on.
    private static PlatformType DecidePlatform()
    {
        var manager = ServiceManager.Instance;
        var configured = manager is { IsDestroyed: false } ? manager.Platform : PlatformType.Pc;
        return configured.GetSystemPlatformType();
    }

    private CameraAdapter RequireAdapter() => _cameraAdapter ?? throw new InvalidOperationException(NoAdapterText);
}
