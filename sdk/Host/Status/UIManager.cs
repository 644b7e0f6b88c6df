using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The device's own status overlay: discovery attempts while not connected to a registration server,
/// the live camera picture while the camera streams, and the video recorder's state.
/// </summary>
/// <remarks>
/// Checks its references once at start and switches itself off for good when one is missing. Reads the
/// published container and the camera service every frame and caches nothing; the attempt count is
/// written by the registration loop on a pool task, and a value one frame old is fine. Main thread only.
/// </remarks>
public sealed class UIManager : Behaviour
{
    /// <summary>The camera whose view the background picture is drawn for.</summary>
    public Camera? BackgroundCamera;

    /// <summary>The UI element that shows the camera picture.</summary>
    public RawImage? Background;

    /// <summary>The text element for the recorder's state.</summary>
    public Text? VideoRecordingText;

    /// <summary>The text element for the connection attempts.</summary>
    public Text? ConnectionAttemptsText;

    /// <summary>Where the display finds the camera service (<see cref="CameraService.Instance"/>), or null when the scene has none.</summary>
    /// <remarks>Tests set it.</remarks>
    internal static Func<ICameraStatus?> CameraServiceSource { get; set; } = FindCameraService;

    /// <summary>Writes "UIManager cannot start. " and <paramref name="error"/> at error level when <paramref name="condition"/> is false.</summary>
    /// <returns><paramref name="condition"/>.</returns>
    public static bool Validate(bool condition, string error)
    {
        if (!condition)
        {
            EngineLog.Error("UIManager cannot start. " + error);
        }

        return condition;
    }

    /// <summary>Sets the active state of the component's object to <paramref name="flag"/>, only when it differs.</summary>
    /// <returns><paramref name="flag"/>.</returns>
    public static bool SetVisibleIfTrue(Component component, bool flag)
    {
        ArgumentNullException.ThrowIfNull(component);
        var go = component.sceneObject;
        if (go.activeSelf != flag)
        {
            go.SetActive(flag);
        }

        return flag;
    }

    /// <summary>Shows the attempt count while no registration server is connected, hides it otherwise.</summary>
    public void UpdateConnectionUI()
    {
        var server = ServiceManager.Server;
        var visible = server is null || !server.IsConnected;
        if (SetVisibleIfTrue(ConnectionAttemptsText!, visible))
        {
            var attempts = server?.ConnectionAttempts ?? 0;
            ConnectionAttemptsText!.text = "Attempting to connect: " + attempts.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shows the camera picture while the camera streams, and the recorder's state while it is ready.</summary>
    public void UpdateCameraUI()
    {
        var camera = CameraServiceSource();
        var frame = camera?.Frame;
        if (SetVisibleIfTrue(Background!, camera is { IsStreaming: true } && frame is not null))
        {
            ShowFrame(frame!);
        }

        var recorderVisible = camera is { HasRecorder: true, IsRecordingReady: true };
        if (SetVisibleIfTrue(VideoRecordingText!, recorderVisible))
        {
            VideoRecordingText!.text = camera!.IsRecording
                ? "Recording: " + (camera.CurrentSetting ?? string.Empty)
                : "Video Recorder is Ready!";
        }
    }

    /// <remarks>Runs before the first <c>Update</c>. Every check runs and logs on its own, so one start shows every missing reference.</remarks>
    protected override void Start()
    {
        enabled &= Validate(CameraServiceSource() is not null, "Could not find CameraService in the scene.");
        enabled &= Validate(BackgroundCamera is not null, "BackgroundCamera field is set to null.");
        enabled &= Validate(Background is not null, "Background field is set to null.");
        enabled &= Validate(VideoRecordingText is not null, "VideoRecordingText field is set to null.");
        enabled &= Validate(ConnectionAttemptsText is not null, "ConnectionAttemptsText field is set to null.");
    }

    /// <remarks>Runs every frame once started with all references set.</remarks>
    protected override void Update()
    {
        UpdateConnectionUI();
        UpdateCameraUI();
    }

    // The picture is drawn for the background camera.
    private void ShowFrame(Texture frame)
    {
        Background!.texture = frame;
        if (Background!.canvas is { } canvas)
        {
            canvas.worldCamera = BackgroundCamera;
        }
    }

    private static ICameraStatus? FindCameraService() =>
        CameraService.Instance is { IsDestroyed: false } service ? new CameraServiceStatus(service) : null;

    // The display's view of the camera service. Until the service has started it has no adapter, and the
    // display then shows a camera that does not stream and has no recorder.
    private sealed class CameraServiceStatus(CameraService service) : ICameraStatus
    {
        public bool IsStreaming => service.IsStreaming;

        public Texture? Frame => service.Adapter?.Frame;

        public bool HasRecorder => service.Recorder is not null;

        public bool IsRecordingReady => service.Recorder is { IsRecordingReady: true };

        public bool IsRecording => service.Recorder is { IsRecording: true };

        public string? CurrentSetting => service.Recorder?.CurrentSetting?.ToString();
    }
}
