using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// The Android headset's video recorder: the recording modes of all cameras, MP4 recordings through the
/// camera plugin, a live byte stream of the file being recorded, chunked downloads, and the listing and
/// deletion of the videos in the folder "DCIM" under the app's persistent data folder.
/// </summary>
/// <remarks>
/// Called from gRPC threads, pool tasks and the main thread. The only shared state of its own is the
/// recorder stream slot (swapped under a lock) and <see cref="CurrentSetting"/> (an immutable record
/// replaced whole); the recording state is the plugin's. While a recording is prepared or runs the camera
/// service's live stream is suspended.
/// </remarks>
public partial class VideoRecorder : IVideoRecorder
{
    /// <summary>Smallest download chunk, in bytes.</summary>
    public const int MinPacketSize = 1024;

    /// <summary>Largest download chunk, in bytes (200 MiB).</summary>
    public const int MaxPacketSize = 209_715_200;

    /// <summary>Chunks a download keeps waiting for its reader, at most.</summary>
    public const int MaxQueuedChunks = 11;

    // A download whose reader has taken nothing for this long has lost its reader (a cancelled call
    // stops taking without completing the queue); it gives up instead of holding the file for ever.
    private static readonly TimeSpan StalledReaderTimeout = TimeSpan.FromSeconds(60);

    private readonly VideoRecordingSetting[] _settings;
    private readonly object _slotGate = new();
    private RecorderStream? _recorderStream;
    private volatile VideoRecordingSetting? _currentSetting;

    // The file the last accepted start prepared (empty when the plugin refused it), under the slot gate: the
    // live tail streams only this file, never a recording of an earlier start.
    private string _preparedFile = string.Empty;
    private volatile bool _mediaStarted;
    private int _holdsSuspension;

    // Stops under way (under the slot gate): while one runs, the per-frame check leaves the take to it.
    private int _stopping;

    // Why the last take could not be made or failed (under the slot gate); cleared by an accepted start.
    private RecordingFailedException? _failure;

    // The take failure already logged (under the slot gate): a failure is said once, by whichever call meets it first.
    private RecordingFailedException? _loggedFailure;

    // Downloads whose file reading still runs.
    private int _downloadsReading;

    /// <summary>Makes the bridge (which enumerates the cameras) and the list of recording modes.</summary>
    /// <exception cref="Kelvo.Platform.Android.JavaException">The plugin is missing or failed.</exception>
    public VideoRecorder()
    {
        nativeCamera = new NativeCamera();
        _settings = nativeCamera.Cameras
            .SelectMany(camera => camera.Settings.Select(s => new VideoRecordingSetting(camera.Id, s.Width, s.Height, s.FPS, camera.LensFacing, s.IsHighSpeed)))
            .ToArray();
    }

    /// <summary>The bridge to the camera plugin.</summary>
    public NativeCamera nativeCamera { get; }

    /// <inheritdoc />
    public bool IsRecording => nativeCamera.IsRecording;

    /// <inheritdoc />
    public bool IsRecordingReady => nativeCamera.IsRecordingReady;

    /// <inheritdoc />
    public VideoRecordingSetting? CurrentSetting => _currentSetting;

    /// <inheritdoc />
    /// <remarks>A copy: the list itself never changes.</remarks>
    public VideoRecordingSetting[] Settings => (VideoRecordingSetting[])_settings.Clone();

    /// <inheritdoc />
    public bool AutoExposureEnabled { get => nativeCamera.AutoExposureEnabled; set => nativeCamera.AutoExposureEnabled = value; }

    /// <inheritdoc />
    public long SensorExposureTime { get => nativeCamera.SensorExposureTime; set => nativeCamera.SensorExposureTime = value; }

    /// <inheritdoc />
    public int SensorSensitivity { get => nativeCamera.SensorSensitivity; set => nativeCamera.SensorSensitivity = value; }

    /// <summary>Auto focus of the plugin.</summary>
    public bool AutoFocus { get => nativeCamera.AutoFocus; set => nativeCamera.AutoFocus = value; }

    /// <summary>Exposure compensation of the plugin, in its steps.</summary>
    public int AutoExposureCompensation { get => nativeCamera.AutoExposureCompensation; set => nativeCamera.AutoExposureCompensation = value; }

    /// <summary>Auto-exposure lock of the plugin.</summary>
    public bool AutoExposureLock { get => nativeCamera.AutoExposureLock; set => nativeCamera.AutoExposureLock = value; }

    /// <summary>Whether the plugin holds the camera open.</summary>
    public bool IsCameraOpen => nativeCamera.IsCameraOpen;

    /// <summary>Whether recordings carry sound.</summary>
    public bool EnableAudioRecording { get => nativeCamera.EnableAudioRecording; set => nativeCamera.EnableAudioRecording = value; }

    /// <summary>Audio sampling rate, in hertz.</summary>
    public int AudioSamplingRate { get => nativeCamera.AudioSamplingRate; set => nativeCamera.AudioSamplingRate = value; }

    /// <summary>Audio bit rate, in bits per second.</summary>
    public int AudioEncodingBitRate { get => nativeCamera.AudioEncodingBitRate; set => nativeCamera.AudioEncodingBitRate = value; }

    /// <summary>Video bit rate, in bits per second; also sizes the live stream's reads.</summary>
    public int VideoEncodingBitRate { get => nativeCamera.VideoEncodingBitRate; set => nativeCamera.VideoEncodingBitRate = value; }

    /// <summary>The plugin's output-format code.</summary>
    public int VideoOutputFormat { get => nativeCamera.VideoOutputFormat; set => nativeCamera.VideoOutputFormat = value; }

    /// <summary>Focal length, in the plugin's unit.</summary>
    public float FocalLength { get => nativeCamera.FocalLength; set => nativeCamera.FocalLength = value; }

    /// <summary>Focal distance, in the plugin's unit.</summary>
    public float FocalDistance { get => nativeCamera.FocalDistance; set => nativeCamera.FocalDistance = value; }

    /// <inheritdoc />
    public string StartRecording(string fileName, bool useBestSetting, string cameraId, int width, int height, int fps, float maxDuration)
    {
        Log("Start camera recording request received");
        var camera = useBestSetting || string.IsNullOrEmpty(cameraId) || nativeCamera.GetCameraById(cameraId) is null
            ? nativeCamera.Cameras.FirstOrDefault()
            : nativeCamera.GetCameraById(cameraId);
        if (camera is null)
        {
            LogError("Failed in StartCameraRecording. Could not find specified camera device.", nameof(StartRecording));
            return string.Empty;
        }

        var setting = useBestSetting ? camera.BestSlowMotionSetting : camera.FindSettings(width, height, fps);
        if (setting is null)
        {
            _currentSetting = null;
            LogError("Failed in StartCameraRecording. Could not find specified settings.", nameof(StartRecording));
            return string.Empty;
        }

        // A start the plugin refuses while a recording is prepared or runs must leave that recording alone: its
        // file, its mode, its hold on the live stream and its live reader.
        bool running;
        VideoRecordingSetting? runningSetting;
        lock (_slotGate)
        {
            running = _preparedFile.Length > 0;
            runningSetting = _currentSetting;
        }

        _currentSetting = new VideoRecordingSetting(camera.Id, setting.Width, setting.Height, setting.FPS, camera.LensFacing, setting.IsHighSpeed);

        // The plugin needs the camera: the live stream pauses until the recording stops. A name the bridge
        // will refuse suspends nothing, and a start the plugin refuses gives the stream back at once.
        var plainName = NativeCamera.IsPlainFileName(fileName);
        if (plainName && !running)
        {
            SuspendLiveStream();
        }

        var file = nativeCamera.StartRecording(fileName, camera, setting, maxDuration) ?? string.Empty;
        if (file.Length > 0)
        {
            lock (_slotGate)
            {
                _preparedFile = file;
                _mediaStarted = false;
                _failure = null;
            }
        }
        else if (running)
        {
            _currentSetting = runningSetting;
        }
        else
        {
            ResumeLiveStream();

            // Why the plugin could not record (no encoder, no space) is what the next start or stop answers.
            var failure = plainName ? nativeCamera.LastFailure() : null;
            lock (_slotGate)
            {
                _preparedFile = string.Empty;
                _mediaStarted = false;
                _failure = failure;
            }

            if (failure is not null)
            {
                LogFailureOnce(failure, nameof(StartRecording));
            }
        }

        Log(string.Format(CultureInfo.InvariantCulture, "Starting high speed camera recordings. File: {0} Settings: {1}", file, setting));
        return file;
    }

    /// <inheritdoc />
    /// <exception cref="RecordingFailedException">
    /// The plugin started no recording (none was prepared, or it could not be made); an open live stream ends
    /// with the same failure.
    /// </exception>
    /// <exception cref="InvalidOperationException">
    /// A live stream is open but the last start prepared no file (after the plugin has been asked to start); the
    /// live stream then ends.
    /// </exception>
    public void StartMediaRecoder(double delay)
    {
        Log("StartMediaRecoder received");
        nativeCamera.StartMediaRecorder(delay);
        Log("StartMediaRecoder completed");

        RecorderStream? stream;
        string path;
        lock (_slotGate)
        {
            stream = _recorderStream;
            path = _preparedFile;
            _mediaStarted = path.Length > 0;
        }

        if (!nativeCamera.IsRecording)
        {
            // Nothing runs: the peer that asked for the recording must hear why, and so must its live reader. A
            // recording the plugin could not make is the take's failure, which its stop reports too.
            var takeFailure = TakeFailure();
            var failure = takeFailure ?? NotPreparedFailure();
            if (takeFailure is null)
            {
                LogError(failure.Message, nameof(StartMediaRecoder));
            }
            else
            {
                LogFailureOnce(takeFailure, nameof(StartMediaRecoder));
            }
            lock (_slotGate)
            {
                _mediaStarted = false;
                _failure = takeFailure;
            }

            EndRecorderStream(failure);
            throw failure;
        }

        if (stream is null)
        {
            return;
        }

        var setting = _currentSetting;
        if (path.Length == 0 || setting is null)
        {
            // Streaming whatever the plugin wrote last would hand the reader an earlier video as this one.
            EndRecorderStream();
            throw new InvalidOperationException("No recording was prepared: there is no file to stream.");
        }

        var bufferSize = TailBufferSize(nativeCamera.VideoEncodingBitRate, setting.FrameRate);
        if (stream.TryBeginTail())
        {
            _ = Task.Run(() => TailAsync(stream, path, bufferSize));
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// The live reader ends only once the plugin's stop has returned, that is once the file is whole, so the live
    /// stream carries every byte of it.
    /// </remarks>
    /// <exception cref="RecordingFailedException">The recording could not be made, or failed while it ran.</exception>
    public void StopRecording()
    {
        lock (_slotGate)
        {
            _stopping++;
        }

        try
        {
            if (!nativeCamera.IsRecording && !nativeCamera.IsRecordingReady)
            {
                // A take that failed is answered with why it failed; the refusal is for a take that simply ended.
                var failed = TakeFailure();
                if (failed is null)
                {
                    LogError("Cannot stop recording. Camera is not recording.", nameof(StopRecording));
                }

                EndRecording(failed);
                ThrowIfFailed(failed);
                return;
            }

            Log("Stop camera recording request received");
            nativeCamera.StopRecording();
            Log("Camera recording stopped.");
            var failure = nativeCamera.LastFailure();
            lock (_slotGate)
            {
                _failure = failure;
            }

            EndRecording(failure);
            ThrowIfFailed(failure);
        }
        finally
        {
            lock (_slotGate)
            {
                _stopping--;
            }
        }
    }

    /// <summary>Notices a recording that the plugin ended by itself (its maximum duration, or a failure) and ends it here too.</summary>
    /// <remarks>
    /// Main thread, each frame (the Android adapter's update). Asks the plugin only while a started recording
    /// holds the live stream or feeds a live reader; nothing else tells this side that the recording ended. A
    /// stop under way is the stop's to finish: the plugin is idle only once the file is closed, and the stop
    /// ends the live reader after that.
    /// </remarks>
    internal void EndIfPluginEnded()
    {
        string take;
        lock (_slotGate)
        {
            take = _preparedFile;
            if (_stopping > 0 || !_mediaStarted || (Volatile.Read(ref _holdsSuspension) == 0 && _recorderStream is null))
            {
                return;
            }
        }

        if (nativeCamera.IsRecording || nativeCamera.IsRecordingReady)
        {
            return;
        }

        var failure = nativeCamera.LastFailure();
        lock (_slotGate)
        {
            // A stop or a new start came in while the plugin was asked: the take is theirs now.
            if (_stopping > 0 || !_mediaStarted || !ReferenceEquals(take, _preparedFile))
            {
                return;
            }

            _failure = failure;
        }

        if (failure is null)
        {
            Log("Camera recording ended by the camera plugin.");
        }
        else
        {
            LogFailureOnce(failure, "Recording");
        }

        EndRecording(failure);
    }

    /// <summary>Whether a live reader holds the recorder stream slot (one that no stop or newer reader has ended).</summary>
    internal bool HasRecorderStream
    {
        get
        {
            lock (_slotGate)
            {
                return _recorderStream is not null;
            }
        }
    }

    /// <inheritdoc />
    public BlockingCollection<byte[]> GetRecorderStream()
    {
        var stream = new RecorderStream();
        RecorderStream? previous;
        lock (_slotGate)
        {
            previous = _recorderStream;
            _recorderStream = stream;
        }

        // The superseded reader ends at once; its tail, if any, ends at its next add.
        previous?.Queue.CompleteAdding();
        return stream.Queue;
    }

    /// <inheritdoc />
    public BlockingCollection<byte[]> DownloadFile(string fileName, int packetSize)
    {
        var queue = new BlockingCollection<byte[]>();
        Interlocked.Increment(ref _downloadsReading);
        _ = Task.Run(async () =>
        {
            try
            {
                await ReadFileLoopAsync(fileName, packetSize, queue).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _downloadsReading);
            }
        });
        return queue;
    }

    /// <summary>Downloads whose file is still being read; a reader that left is noticed at the reading's next chunk.</summary>
    /// <remarks>Any thread.</remarks>
    internal int DownloadsReading => Volatile.Read(ref _downloadsReading);

    /// <inheritdoc />
    /// <remarks>Before the first recording the folder does not exist yet: that is no video, not a failure.</remarks>
    public string[] GetAllVideoFiles()
    {
        var folder = VideoFolder.Path;
        // An empty file is no video (a take being prepared, or one the plugin could not write).
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Where(static f => f.EndsWith(VideoFolder.Extension, StringComparison.OrdinalIgnoreCase) && !IsEmpty(f)).ToArray()
            : [];
        Log(string.Format(CultureInfo.InvariantCulture, "Found {0} files in {1}", files.Length, folder));
        return files;
    }

    /// <inheritdoc />
    public void DeleteAllVideos()
    {
        foreach (var file in GetAllVideoFiles())
        {
            File.Delete(file);
        }
    }

    private static bool IsEmpty(string file)
    {
        try
        {
            return new FileInfo(file).Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Bytes one read of the live tail takes: one encoded frame's worth, at least 1024.</summary>
    internal static int TailBufferSize(int bitRate, int frameRate)
    {
        var bytes = MathF.Ceiling(bitRate / (float)frameRate * 0.125f);

        // A rate of 0 or a bit rate beyond reason would make a size no read can use.
        return float.IsFinite(bytes) && bytes > MinPacketSize ? (int)Math.Min(bytes, MaxPacketSize) : MinPacketSize;
    }

    private static CameraService? LiveCameraService() => CameraService.Instance is { IsDestroyed: false } service ? service : null;

    private static void Log(string text) => CameraLog.Sink.Info("VideoRecorder: " + text);

    private static void LogError(string text, string caller) => CameraLog.Sink.Error("VideoRecorder: Failed in " + caller + ". Error: " + text);

    // Every end of a recording, whoever ended it: the live reader ends (with the take's failure, if any), the
    // prepared file is spent and the live camera stream comes back.
    private void EndRecording(RecordingFailedException? failure = null)
    {
        lock (_slotGate)
        {
            _preparedFile = string.Empty;
            _mediaStarted = false;
        }

        EndRecorderStream(failure);
        ResumeLiveStream();
    }

    private void ThrowIfFailed(RecordingFailedException? failure)
    {
        if (failure is not null)
        {
            LogFailureOnce(failure, nameof(StopRecording));
            throw failure;
        }
    }

    // One line per failed take, however many calls answer with it (the start, the frame loop's check, the stop).
    private void LogFailureOnce(RecordingFailedException failure, string caller)
    {
        lock (_slotGate)
        {
            if (ReferenceEquals(_loggedFailure, failure))
            {
                return;
            }

            _loggedFailure = failure;
        }

        LogError(failure.Message, caller);
    }

    // The failure of the last take, when no recording could be made or it failed: the recorder's own record,
    // else the plugin's (which a recording that failed on its own has left there), kept as the take's.
    private RecordingFailedException? TakeFailure()
    {
        lock (_slotGate)
        {
            if (_failure is not null)
            {
                return _failure;
            }
        }

        if (nativeCamera.LastFailure() is not { } failure)
        {
            return null;
        }

        lock (_slotGate)
        {
            return _failure ??= failure;
        }
    }

    // Why the plugin runs no recording after it was asked to start one, when no take failed: none was prepared.
    private RecordingFailedException NotPreparedFailure()
    {
        var errors = nativeCamera.GetErrors();
        return new RecordingFailedException("No recording is prepared" + (errors.Length > 0 ? ": " + errors : "."), isOutOfSpace: false);
    }

    private void SuspendLiveStream()
    {
        if (LiveCameraService() is { IsStreaming: true } service && Interlocked.Exchange(ref _holdsSuspension, 1) == 0)
        {
            _ = VornaThread.Invoke(service.SuspendStreaming);
        }
    }

    // Only a suspension this recorder made is undone, once.
    private void ResumeLiveStream()
    {
        if (Interlocked.Exchange(ref _holdsSuspension, 0) == 1 && LiveCameraService() is { IsStreaming: true } service)
        {
            _ = VornaThread.Invoke(service.ResumeStreaming);
        }
    }

    private void EndRecorderStream(RecordingFailedException? failure = null)
    {
        // Marked ending before it leaves the slot: its tail then reads on to the end of the file instead of
        // taking the empty slot for a newer reader.
        lock (_slotGate)
        {
            _recorderStream?.End(failure);
            _recorderStream = null;
        }
    }

    private bool HoldsSlot(RecorderStream stream)
    {
        lock (_slotGate)
        {
            return ReferenceEquals(_recorderStream, stream);
        }
    }
}
