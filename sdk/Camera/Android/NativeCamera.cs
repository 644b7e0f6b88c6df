using System.Globalization;
using Kelvo.Engine;
using Kelvo.Platform.Android;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// The only code that talks to the camera plugin: enumerates the cameras and their modes once, forwards the
/// camera properties and characteristics, and drives one recording at a time (prepare, start after a
/// delay, stop).
/// </summary>
/// <remarks>
/// Every plugin call attaches its thread first; threads are never detached. No lock: <see cref="Cameras"/>
/// is written only while constructing, and the recording calls come one after another from the recorder.
/// Failures of the Java side reach the caller, except in <see cref="StartMediaRecorder"/>, which logs them.
/// </remarks>
public class NativeCamera
{
    /// <summary>The longest recording, in seconds (four hours).</summary>
    public const float DefaultMaxDurationSecs = 14400f;

    /// <summary>The plugin's Java class (its package is a build setting of the plugin).</summary>
    public const string PluginClassName = Kelvo.Platform.Android.NativeCamera.Name;

    private static JavaObject? _activity;

    private readonly JavaClass _plugin;
    private volatile AndroidPluginStreamingCallback? _callback;
    private volatile string? _lastFileName;

    /// <summary>Finds the plugin and enumerates the cameras.</summary>
    /// <exception cref="JavaException">The plugin is missing or one of its calls failed.</exception>
    public NativeCamera()
    {
        AndroidJni.AttachCurrentThread();
        Cameras = [];
        Log("Initializing Android NativeCamera");
        var activity = CurrentActivity();
        _plugin = new JavaClass(PluginClassName);
        var ids = _plugin.CallStatic<string[]>("Initialize", activity);
        Log("Android NativeCamera initialized.");
        if (ids is null)
        {
            EngineLog.Error("Could not initialize cameras. Android.Java return a null reference");
        }
        else
        {
            Cameras = ids.Select(EnumerateCamera).ToArray();
        }

        Log(string.Format(CultureInfo.InvariantCulture, "Vorna thread id: {0}, GUI Thread Id: {1}", Call<int>("GetThreadId"), Call<int>("GetGuiThreadId")));
    }

    /// <summary>The cameras in the order of the plugin's ids; empty when the plugin reported none.</summary>
    public CameraDevice[] Cameras { get; }

    /// <summary>The path the plugin returned from the last accepted <see cref="StartRecording"/>, or null before one.</summary>
    public string? LastFileName => _lastFileName;

    /// <summary>The plugin: a recording runs.</summary>
    public bool IsRecording => Call<bool>("IsRecording");

    /// <summary>The plugin: a prepared recording waits for its start.</summary>
    public bool IsRecordingReady => Call<bool>("IsRecordingReady");

    /// <summary>Exposure compensation, in the plugin's steps.</summary>
    public int AutoExposureCompensation { get => Get<int>(); set => Set(value); }

    /// <summary>Auto focus.</summary>
    public bool AutoFocus { get => Get<bool>(); set => Set(value); }

    /// <summary>Auto-exposure lock.</summary>
    public bool AutoExposureLock { get => Get<bool>(); set => Set(value); }

    /// <summary>Automatic exposure.</summary>
    public bool AutoExposureEnabled { get => Get<bool>(); set => Set(value); }

    /// <summary>Sensor exposure time, in the plugin's unit.</summary>
    public long SensorExposureTime { get => Get<long>(); set => Set(value); }

    /// <summary>Sensor sensitivity, in the plugin's unit.</summary>
    public int SensorSensitivity { get => Get<int>(); set => Set(value); }

    /// <summary>Whether the plugin holds the camera open.</summary>
    public bool IsCameraOpen { get => Get<bool>(); set => Set(value); }

    /// <summary>Whether recordings carry sound.</summary>
    public bool EnableAudioRecording { get => Get<bool>(); set => Set(value); }

    /// <summary>Audio sampling rate, in hertz.</summary>
    public int AudioSamplingRate { get => Get<int>(); set => Set(value); }

    /// <summary>Audio bit rate, in bits per second.</summary>
    public int AudioEncodingBitRate { get => Get<int>(); set => Set(value); }

    /// <summary>Video bit rate, in bits per second.</summary>
    public int VideoEncodingBitRate { get => Get<int>(); set => Set(value); }

    /// <summary>The plugin's output-format code.</summary>
    public int VideoOutputFormat { get => Get<int>(); set => Set(value); }

    /// <summary>Focal length, in the plugin's unit.</summary>
    public float FocalLength { get => Get<float>(); set => Set(value); }

    /// <summary>Focal distance, in the plugin's unit.</summary>
    public float FocalDistance { get => Get<float>(); set => Set(value); }

    /// <summary>The first camera whose id equals <paramref name="cameraId"/> exactly, or null.</summary>
    public CameraDevice? GetCameraById(string? cameraId) => Cameras.FirstOrDefault(c => string.Equals(c.Id, cameraId, StringComparison.Ordinal));

    /// <summary>Prepares a recording of <paramref name="camera"/> in mode <paramref name="settings"/> into a file of the video folder.</summary>
    /// <param name="filename">A plain file name: no folder part, not "." or "..".</param>
    /// <param name="maxDurationSecs">Longest recording, clamped to 1 ... <see cref="DefaultMaxDurationSecs"/> seconds.</param>
    /// <returns>The full path the plugin writes, or the empty string when refused.</returns>
    public string StartRecording(string? filename, CameraDevice? camera, CameraSetting? settings, float maxDurationSecs)
    {
        if (settings is null || camera is null || !IsPlainFileName(filename))
        {
            CameraLog.Sink.Error("Could not start recording arguments are invalid.");
            return string.Empty;
        }

        AndroidJni.AttachCurrentThread();

        // A non-number cannot be clamped; it gets the shortest recording, like any duration below 1 s.
        var seconds = float.IsNaN(maxDurationSecs) ? 1f : Math.Clamp(maxDurationSecs, 1f, DefaultMaxDurationSecs);
        var milliseconds = (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven);
        Log(string.Format(CultureInfo.InvariantCulture, "Recording camera: {0} settings: {1} Duration: {2}", camera.Id, settings, seconds));
        var result = _plugin.CallStatic<string>("StartRecording", camera.Id, filename, settings.Width, settings.Height, settings.FPS, milliseconds) ?? string.Empty;
        Log("Recorded file is: " + result);
        _lastFileName = result;
        return result;
    }

    /// <summary>Starts the prepared recording after <paramref name="delaySeconds"/>; without one, logs the plugin's reason.</summary>
    /// <remarks>Never fails: a failure is logged.</remarks>
    public void StartMediaRecorder(double delaySeconds)
    {
        try
        {
            AndroidJni.AttachCurrentThread();
            if (_plugin.CallStatic<bool>("IsRecordingReady"))
            {
                _plugin.CallStatic("StartMediaRecorder", delaySeconds, _callback);
            }
            else
            {
                var errors = _plugin.CallStatic<string>("GetErrors");
                CameraLog.Sink.Error(string.Format(CultureInfo.InvariantCulture, "Failed in {0}({1}). Error: {2}", "StartMediaRecorder", delaySeconds, errors));
            }
        }
        catch (Exception e)
        {
            CameraLog.Sink.Error("Failed in executing task. Error: " + e.Message + " Trace: " + e.StackTrace);
        }
    }

    /// <summary>Why the last recording could not be made, as the plugin says it, or null when it says nothing.</summary>
    /// <remarks>
    /// The plugin keeps its reason until its next accepted start. Null when the last recording was made, or when
    /// the plugin cannot tell (a plugin without the error code).
    /// </remarks>
    public RecordingFailedException? LastFailure()
    {
        AndroidJni.AttachCurrentThread();
        int code;
        try
        {
            code = _plugin.CallStatic<int>("GetErrorCode");
        }
        catch (JavaException e) when (e.JavaClassName == "java.lang.NoSuchMethodError")
        {
            return null;
        }

        if (code == Kelvo.Platform.Android.NativeCamera.ErrorNone)
        {
            return null;
        }

        var text = _plugin.CallStatic<string>("GetErrors");
        return new RecordingFailedException(string.IsNullOrEmpty(text) ? "The camera plugin could not record." : text, code == Kelvo.Platform.Android.NativeCamera.ErrorNoSpace);
    }

    /// <summary>The plugin's description of why no recording is ready.</summary>
    public string GetErrors() => Call<string?>("GetErrors") ?? string.Empty;

    /// <summary>Ends the recording (the plugin closes the file) and drops the streaming callback.</summary>
    public void StopRecording()
    {
        AndroidJni.AttachCurrentThread();
        _plugin.CallStatic("StopRecording");
        _callback = null;
    }

    /// <summary>Makes a new streaming callback for the next <see cref="StartMediaRecorder"/>.</summary>
    public void StartRecorderStreaming()
    {
        AndroidJni.AttachCurrentThread();
        _callback = new AndroidPluginStreamingCallback();
    }

    /// <summary>Characteristic <paramref name="name"/> of camera "0": the plugin's "Get" + name.</summary>
    public T GetCharacteristic<T>(string name)
    {
        AndroidJni.AttachCurrentThread();
        return _plugin.CallStatic<T>("Get" + name, "0");
    }

    /// <summary>The plugin's lens calibration of <paramref name="camera"/>.</summary>
    public float[]? GetLensIntrinsicCalibration(CameraDevice camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Call<float[]?>("GetLensIntrinsicCalibration", camera.Id);
    }

    /// <summary>The plugin's bytes of a file of the video folder.</summary>
    public byte[]? ReadFile(string fileName) => Call<byte[]?>("ReadFile", fileName);

    /// <summary>The plugin's bytes of the file being recorded.</summary>
    public byte[]? ReadRecordingFile() => Call<byte[]?>("ReadRecordingFile");

    /// <summary>Has the plugin show <paramref name="text"/>.</summary>
    public void ShowText(string text)
    {
        AndroidJni.AttachCurrentThread();
        _plugin.CallStatic("ShowText", text);
    }

    private static JavaObject CurrentActivity()
    {
        var activity = Volatile.Read(ref _activity);
        if (activity is null)
        {
            activity = new JavaClass(EnginePlayer.Name).GetStatic<JavaObject>(EnginePlayer.CurrentActivityField);
            Volatile.Write(ref _activity, activity);
        }

        return activity;
    }

    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static void Log(string text) => CameraLog.Sink.Info(text);

    private CameraDevice EnumerateCamera(string id)
    {
        Log("Create Camera instance for id: " + id);
        Log("Getting lens facing for id: " + id);
        var lensFacing = (LensFacing)Call<int>("GetLensFacing", id);
        Log("Getting resolutions for id: " + id);
        var resolutions = Call<int[]?>("GetResolutions", id) ?? [];
        var settings = new List<CameraSetting>();
        for (var pair = 0; pair < resolutions.Length / 2; pair++)
        {
            var width = resolutions[2 * pair];
            var height = resolutions[(2 * pair) + 1];
            Log(string.Format(CultureInfo.InvariantCulture, "Getting FPS for {0}x{1}@{2}", width, height, id));
            foreach (var fps in Call<int[]?>("GetFps", id, width, height) ?? [])
            {
                settings.Add(new CameraSetting(width, height, fps, Call<bool>("IsHighSpeed", id, width, height, fps)));
            }
        }

        return new CameraDevice(id, lensFacing, settings.ToArray());
    }

    private T Call<T>(string method, params object?[] args)
    {
        AndroidJni.AttachCurrentThread();
        return _plugin.CallStatic<T>(method, args);
    }

    private T Get<T>([System.Runtime.CompilerServices.CallerMemberName] string property = "") => Call<T>("Get" + property);

    private void Set<T>(T value, [System.Runtime.CompilerServices.CallerMemberName] string property = "")
    {
        AndroidJni.AttachCurrentThread();
        _plugin.CallStatic("Set" + property, value);
    }
}
