namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// The camera adapter of Android headsets: streams like the desktop adapter, records through the camera
/// plugin, publishes the camera's characteristics, and passes exposure and focus settings to the plugin.
/// </summary>
/// <remarks>
/// Made once per process by the adapter factory on the main thread; a missing or failing plugin fails the
/// constructor and the factory falls back to its default adapter. Settings are written from the main
/// thread or gRPC threads, the per-frame check runs on the main thread.
/// </remarks>
public class AndroidCameraAdapter : DesktopCameraAdapter
{
    // Made before the desktop base is constructed: the recorder is what fails when the plugin is missing.
    private readonly VideoRecorder _recorder = new();

    /// <summary>Makes the recorder (which enumerates the cameras), the desktop base and the characteristics.</summary>
    public AndroidCameraAdapter()
    {
        Characteristics = new CameraCharacteristics(_recorder);
    }

    /// <inheritdoc />
    public override IVideoRecorder? Recorder => _recorder;

    /// <inheritdoc />
    /// <remarks>Also sets the plugin's auto-exposure lock.</remarks>
    public override bool ExposureLock
    {
        get => base.ExposureLock;
        set
        {
            base.ExposureLock = value;
            _recorder.AutoExposureLock = value;
        }
    }

    /// <inheritdoc />
    /// <remarks>The plugin gets the value rounded to a whole step, halves to even; a non-number reaches it not at all.</remarks>
    public override float ExposureBias
    {
        get => base.ExposureBias;
        set
        {
            base.ExposureBias = value;
            if (float.IsNaN(value))
            {
                LogError("Exposure bias is not a number; the camera keeps its compensation.", nameof(ExposureBias));
                return;
            }

            _recorder.AutoExposureCompensation = (int)Math.Clamp(Math.Round((double)value, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
        }
    }

    /// <inheritdoc />
    /// <remarks>Reads the plugin's current answer, which may differ from what was last set.</remarks>
    public override bool AutoFocus
    {
        get => _recorder.AutoFocus;
        set
        {
            base.AutoFocus = value;
            _recorder.AutoFocus = value;
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// A recording still prepared or running is stopped, and its encoder waited for (bounded by the plugin's
    /// stop), so no encoder outlives the program and the take is a whole file or none.
    /// </remarks>
    public override void Stop()
    {
        base.Stop();
        StopAnyRecording();
    }

    /// <inheritdoc />
    /// <remarks>
    /// While the registration link is down (or no host runs) a prepared or running recording is stopped, so a
    /// recording started by a remote client does not outlive its client's reach.
    /// </remarks>
    public override void Update()
    {
        base.Update();
        _recorder.EndIfPluginEnded();
        if (ServiceManager.Server is { IsConnected: true })
        {
            return;
        }

        StopAnyRecording();
    }

    private void StopAnyRecording()
    {
        if (_recorder.IsRecording || _recorder.IsRecordingReady)
        {
            try
            {
                _recorder.StopRecording();
            }
            catch (RecordingFailedException)
            {
                // The recorder has logged why; nobody is there to be told.
            }
        }
    }
}
