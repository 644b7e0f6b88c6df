using Kelvo.Engine;

namespace Kelvo.Platform.Android;

/// <summary>
/// The camera plugin's Java class: enumerates the cameras and their recording modes, keeps the camera
/// properties, answers the camera characteristics, and records MP4 files of a synthetic test pattern
/// with ffmpeg (found on PATH) into the folder "DCIM" under the activity's files folder.
/// </summary>
/// <remarks>
/// Java statics are this object's state: registering a new instance is a fresh plugin. Its methods are
/// called from any attached thread and take one lock; a recording's frames are written by a thread of
/// its own. Without ffmpeg, or without room for the video, every recording is refused: <c>StartRecording</c>
/// answers the empty string, and <c>GetErrors</c> says why and <c>GetErrorCode</c> which kind of failure it
/// was. A recording that fails while it runs (ffmpeg fails, the disk fills up) leaves no file behind and is
/// reported the same way.
/// </remarks>
public sealed partial class NativeCamera : JavaClassDefinition
{
    /// <summary>The plugin's full Java class name.</summary>
    public const string Name = "com.kelvo.camera.NativeCamera";

    /// <summary>The plugin's callback interface.</summary>
    public const string StreamingCallback = "com.kelvo.camera.StreamingCallback";

    /// <summary>The folder under the files folder that holds the recordings.</summary>
    public const string VideoFolderName = "DCIM";

    /// <summary>The extension of every recording.</summary>
    public const string VideoExtension = ".mp4";

    /// <summary><c>GetErrorCode</c>: the last recording was made, or none was tried since the last accepted start.</summary>
    public const int ErrorNone = 0;

    /// <summary><c>GetErrorCode</c>: the last recording could not be made (no ffmpeg, no file, ffmpeg failed).</summary>
    public const int ErrorUnavailable = 1;

    /// <summary><c>GetErrorCode</c>: the last recording could not be made for want of storage space.</summary>
    public const int ErrorNoSpace = 2;

    /// <summary>The least free space a recording starts with: one second of video at the bit rate, and never under 1 MiB.</summary>
    private const long MinFreeBytes = 1024 * 1024;

    private const string NoRecordingPrepared = "No recording has been prepared: call StartRecording first.";

    private static readonly CameraSpec[] CameraSpecs =
    [
        new("0", 1,
        [
            new(1920, 1080, [30, 60], []),
            new(1280, 720, [30, 60], [120]),
            new(640, 480, [30], []),
            new(320, 240, [15, 30], []),
        ]),
        new("1", 0,
        [
            new(1280, 720, [30], []),
            new(640, 480, [30], []),
        ]),
    ];

    private readonly object _gate = new();
    private readonly Func<string, Stream> _openRecordingFile;
    private JavaActivity? _activity;
    private int _guiThreadId;
    private RecordingSession? _session;
    private string? _lastError;
    private int _lastErrorCode;

    private int _autoExposureCompensation;
    private bool _autoFocus = true;
    private bool _autoExposureLock;
    private bool _autoExposureEnabled = true;
    private long _sensorExposureTime = 16_666_666;
    private int _sensorSensitivity = 400;
    private bool _enableAudioRecording;
    private int _audioSamplingRate = 44_100;
    private int _audioEncodingBitRate = 96_000;
    private int _videoEncodingBitRate = 10_000_000;
    private int _videoOutputFormat = 2;
    private float _focalLength = 2.2f;
    private float _focalDistance;

    /// <summary>Defines the plugin's static methods.</summary>
    public NativeCamera()
        : this(RecordingSession.OpenFile)
    {
    }

    /// <summary>Defines the plugin's static methods, with the recordings written through <paramref name="openRecordingFile"/>.</summary>
    /// <param name="openRecordingFile">Creates a recording's file for writing (a test gives a disk that fails).</param>
    internal NativeCamera(Func<string, Stream> openRecordingFile)
        : base(Name)
    {
        _openRecordingFile = openRecordingFile;
        DefineStatic("Initialize", JavaType.StringArray, [JavaType.Object], args => Initialize(args[0]));
        DefineStatic("GetLensFacing", JavaType.Int, [JavaType.String], args => Camera(args[0]).LensFacing);
        DefineStatic("GetResolutions", JavaType.IntArray, [JavaType.String], args => Camera(args[0]).Modes.SelectMany(static m => new[] { m.Width, m.Height }).ToArray());
        DefineStatic("GetFps", JavaType.IntArray, [JavaType.String, JavaType.Int, JavaType.Int], args => Mode(args[0], (int)args[1]!, (int)args[2]!)?.AllRates ?? []);
        DefineStatic("IsHighSpeed", JavaType.Boolean, [JavaType.String, JavaType.Int, JavaType.Int, JavaType.Int],
            args => Mode(args[0], (int)args[1]!, (int)args[2]!)?.HighSpeed.Contains((int)args[3]!) ?? false);
        DefineStatic("GetThreadId", JavaType.Int, [], _ => Environment.CurrentManagedThreadId);
        DefineStatic("GetGuiThreadId", JavaType.Int, [], _ => Volatile.Read(ref _guiThreadId));
        DefineStatic("StartRecording", JavaType.String, [JavaType.String, JavaType.String, JavaType.Int, JavaType.Int, JavaType.Int, JavaType.Int],
            args => StartRecording(args[0] as string, args[1] as string, (int)args[2]!, (int)args[3]!, (int)args[4]!, (int)args[5]!));
        DefineStatic("IsRecordingReady", JavaType.Boolean, [], _ => IsRecordingReady);
        DefineStatic("StartMediaRecorder", JavaType.Void, [JavaType.Double, JavaType.Interface(StreamingCallback)], args => StartMediaRecorder((double)args[0]!, args[1] as JavaProxy));
        DefineStatic("GetErrors", JavaType.String, [], _ => GetErrors());
        DefineStatic("GetErrorCode", JavaType.Int, [], _ => GetErrorCode());
        DefineStatic("IsRecording", JavaType.Boolean, [], _ => IsRecording);
        DefineStatic("StopRecording", JavaType.Void, [], _ => StopRecording());
        DefineStatic("GetLensIntrinsicCalibration", JavaType.FloatArray, [JavaType.String], args => LensIntrinsicCalibration(Camera(args[0])));
        DefineStatic("ReadFile", JavaType.ByteArray, [JavaType.String], args => ReadFile(args[0] as string));
        DefineStatic("ReadRecordingFile", JavaType.ByteArray, [], _ => ReadRecordingFile());
        DefineStatic("ShowText", JavaType.Void, [JavaType.String], args => ShowText(args[0] as string));
        DefineProperties();
        DefineCharacteristics();
    }

    private bool IsRecordingReady
    {
        get
        {
            lock (_gate)
            {
                return _session is { IsStarted: false };
            }
        }
    }

    private bool IsRecording
    {
        get
        {
            lock (_gate)
            {
                return _session is { IsStarted: true };
            }
        }
    }

    private string[] Initialize(object? activity)
    {
        if (activity is not JavaActivity app)
        {
            throw new JavaException("java.lang.IllegalArgumentException", "Initialize needs the app's activity.");
        }

        lock (_gate)
        {
            _activity = app;
            _guiThreadId = Environment.CurrentManagedThreadId;
        }

        return CameraSpecs.Select(static c => c.Id).ToArray();
    }

    private string StartRecording(string? cameraId, string? fileName, int width, int height, int fps, int maxDurationMs)
    {
        var camera = Camera(cameraId);
        if (!IsPlainFileName(fileName))
        {
            throw new JavaException("java.lang.IllegalArgumentException", "The file name must be a plain file name.");
        }

        if (camera.Modes.FirstOrDefault(m => m.Width == width && m.Height == height) is not { } mode || !mode.AllRates.Contains(fps))
        {
            throw new JavaException("java.lang.IllegalArgumentException", "Camera " + camera.Id + " has no recording mode " + width + "x" + height + "@" + fps + ".");
        }

        lock (_gate)
        {
            var activity = _activity ?? throw new JavaException("java.lang.IllegalStateException", "NativeCamera is not initialized.");
            if (_session is not null)
            {
                // Not a failure of the running recording: its state, and what GetErrors says of it, stay.
                EngineLog.Error("NativeCamera: A recording is already prepared or running; stop it first.");
                return string.Empty;
            }

            if (Ffmpeg.Find() is not { } ffmpeg)
            {
                return Refuse("Video recording needs ffmpeg, which was not found on PATH.");
            }

            var name = fileName!.EndsWith(VideoExtension, StringComparison.OrdinalIgnoreCase) ? fileName : fileName + VideoExtension;
            var path = Path.GetFullPath(Path.Combine(activity.FilesDir, VideoFolderName, name));
            var bitRate = _videoEncodingBitRate > 0 ? _videoEncodingBitRate : 10_000_000;
            var session = new RecordingSession(path, ffmpeg, width, height, fps, Math.Max(1, maxDurationMs), bitRate, _openRecordingFile);
            try
            {
                if (FreeBytes(Path.GetDirectoryName(path)!) is { } free && free < Math.Max(MinFreeBytes, bitRate / 8L))
                {
                    return Refuse("Not enough storage space to record: " + free + " bytes free.", ErrorNoSpace);
                }

                session.Prepare();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse("Could not create the recording file " + name + ": " + e.Message, RecordingSession.IsOutOfSpace(e) ? ErrorNoSpace : ErrorUnavailable);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                return Refuse("Could not start ffmpeg: " + e.Message);
            }

            _session = session;
            _lastError = null;
            _lastErrorCode = ErrorNone;
            return path;
        }
    }

    // The caller hears why through GetErrors and GetErrorCode, and says it; the plugin keeps quiet about it.
    private string Refuse(string error, int code = ErrorUnavailable)
    {
        _lastError = error;
        _lastErrorCode = code;
        return string.Empty;
    }

    private object? StartMediaRecorder(double delaySeconds, JavaProxy? callback)
    {
        RecordingSession session;
        lock (_gate)
        {
            if (_session is not { IsStarted: false } ready)
            {
                throw new JavaException("java.lang.IllegalStateException", NoRecordingPrepared);
            }

            session = ready;
        }

        session.Start(delaySeconds, text => OnData(callback, text), OnEnded);
        return null;
    }

    private void OnEnded(RecordingSession session, RecordingFailure? failure)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_session, session))
            {
                _session = null;
            }

            if (failure is not null)
            {
                _lastError = failure.Text;
                _lastErrorCode = failure.OutOfSpace ? ErrorNoSpace : ErrorUnavailable;
            }
        }
    }

    // The session stays the plugin's recording until ffmpeg has closed the file: whoever asks meanwhile
    // hears that a recording runs, so nobody takes the file for whole before it is.
    private object? StopRecording()
    {
        RecordingSession? session;
        lock (_gate)
        {
            session = _session;
        }

        session?.Stop();
        lock (_gate)
        {
            if (ReferenceEquals(_session, session))
            {
                _session = null;
            }
        }

        return null;
    }

    private int GetErrorCode()
    {
        lock (_gate)
        {
            return _lastErrorCode;
        }
    }

    // Null when the file system cannot say (the recording then finds out by writing).
    private static long? FreeBytes(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private string GetErrors()
    {
        lock (_gate)
        {
            return _lastError ?? (_session is null ? NoRecordingPrepared : string.Empty);
        }
    }

    private byte[]? ReadFile(string? fileName)
    {
        if (!IsPlainFileName(fileName))
        {
            throw new JavaException("java.io.FileNotFoundException", "Only files of the video folder can be read.");
        }

        return ReadShared(Path.Combine(VideoFolder(), fileName!));
    }

    private byte[]? ReadRecordingFile()
    {
        string? path;
        lock (_gate)
        {
            path = _session?.Path;
        }

        return path is null ? null : ReadShared(path);
    }

    private static object? ShowText(string? text)
    {
        EngineLog.Info("NativeCamera: " + text);
        return null;
    }

    private static void OnData(JavaProxy? callback, string text)
    {
        callback?.Invoke("OnData", [text]);
    }

    private string VideoFolder()
    {
        lock (_gate)
        {
            var activity = _activity ?? throw new JavaException("java.lang.IllegalStateException", "NativeCamera is not initialized.");
            return Path.Combine(activity.FilesDir, VideoFolderName);
        }
    }

    private static byte[] ReadShared(string path)
    {
        // The recording may still be growing: read what is there without blocking the writer.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static CameraSpec Camera(object? id) =>
        CameraSpecs.FirstOrDefault(c => c.Id == id as string)
        ?? throw new JavaException("java.lang.IllegalArgumentException", "Unknown camera id.");

    private static ModeSpec? Mode(object? id, int width, int height) =>
        Camera(id).Modes.FirstOrDefault(m => m.Width == width && m.Height == height);

    private static float[] LensIntrinsicCalibration(CameraSpec camera) =>
        camera.LensFacing == 1 ? [1450f, 1450f, 960f, 540f, 0f] : [1100f, 1100f, 640f, 360f, 0f];

    private sealed record CameraSpec(string Id, int LensFacing, ModeSpec[] Modes)
    {
        public int MaxWidth => Modes.Max(static m => m.Width);

        public int MaxHeight => Modes.Max(static m => m.Height);
    }

    private sealed record ModeSpec(int Width, int Height, int[] Rates, int[] HighSpeed)
    {
        public int[] AllRates => Rates.Concat(HighSpeed).ToArray();
    }
}
