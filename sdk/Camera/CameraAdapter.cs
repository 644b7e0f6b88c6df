using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>
/// Base of the platform camera adapters: the streaming state, the parameters a client asked for, the
/// camera settings, the frame counter and the queue into which a subclass's producer puts frames.
/// </summary>
/// <remarks>
/// Writes, starts and stops run on the main thread. Network threads read the settings, the streaming
/// flag and the queue without a lock, so the fields they read are volatile; the queue itself is the
/// only hand-over of data between threads. The adapter lives for the whole process.
/// </remarks>
public abstract class CameraAdapter : ICameraService
{
    private long _id;
    private volatile BlockingCollection<CameraFrame>? _frames;
    private volatile bool _isStreaming;
    private volatile bool _hologramsEnabled;
    private volatile int _maxWidth;
    private volatile int _maxHeight;
    private volatile int _frameRate;
    private volatile int _jpgQuality;
    private volatile int _previewWidth = DefaultPreviewWidth;
    private volatile int _previewHeight = DefaultPreviewHeight;
    private volatile bool _exposureLock;
    private volatile float _exposureBiasMin;
    private volatile float _exposureBiasMax;
    private volatile float _exposureBias;
    private volatile bool _autoFocus;
    private volatile ICameraCharacteristics? _characteristics;

    /// <summary>Preview width asked of a device until told otherwise, in pixels.</summary>
    public const int DefaultPreviewWidth = 1280;

    /// <summary>Preview height asked of a device until told otherwise, in pixels.</summary>
    public const int DefaultPreviewHeight = 720;

    /// <summary>Whether a stream is running.</summary>
    public virtual bool IsStreaming
    {
        get => _isStreaming;
        set => _isStreaming = value;
    }

    /// <summary>Whether the stream shows the rendered scene instead of the camera image.</summary>
    public virtual bool HologramsEnabled
    {
        get => _hologramsEnabled;
        set => _hologramsEnabled = value;
    }

    /// <summary>The live preview texture; none in the base.</summary>
    public virtual Texture? Frame => null;

    /// <summary>The video recorder; none in the base.</summary>
    public virtual IVideoRecorder? Recorder => null;

    /// <summary>Whether the device's exposure is to be locked.</summary>
    public virtual bool ExposureLock
    {
        get => _exposureLock;
        set => _exposureLock = value;
    }

    /// <summary>The exposure bias to apply.</summary>
    public virtual float ExposureBias
    {
        get => _exposureBias;
        set => _exposureBias = value;
    }

    /// <summary>True when the focus is free, false when it is locked.</summary>
    public virtual bool AutoFocus
    {
        get => _autoFocus;
        set => _autoFocus = value;
    }

    /// <summary>The camera characteristics object, or none.</summary>
    public virtual ICameraCharacteristics? Characteristics
    {
        get => _characteristics;
        set => _characteristics = value;
    }

    /// <summary>Preview width asked of the device; a producer overwrites it with the delivered width.</summary>
    public int PreviewWidth
    {
        get => _previewWidth;
        set => _previewWidth = value;
    }

    /// <summary>Preview height asked of the device; a producer overwrites it with the delivered height.</summary>
    public int PreviewHeight
    {
        get => _previewHeight;
        set => _previewHeight = value;
    }

    /// <summary>The device's smallest exposure bias, filled by a subclass when its device starts.</summary>
    public float ExposureBiasMin
    {
        get => _exposureBiasMin;
        protected set => _exposureBiasMin = value;
    }

    /// <summary>The device's largest exposure bias, filled by a subclass when its device starts.</summary>
    public float ExposureBiasMax
    {
        get => _exposureBiasMax;
        protected set => _exposureBiasMax = value;
    }

    /// <summary>Largest frame width of the last start, in pixels, unchanged.</summary>
    public int MaxWidth
    {
        get => _maxWidth;
        set => _maxWidth = value;
    }

    /// <summary>Largest frame height of the last start, in pixels, unchanged.</summary>
    public int MaxHeight
    {
        get => _maxHeight;
        set => _maxHeight = value;
    }

    /// <summary>Frames per second at most, of the last start; 0 makes no frames, a negative rate one per engine frame.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set => _frameRate = value;
    }

    /// <summary>JPEG quality of the last start, handed to the encoder unchanged.</summary>
    public int JpgQuality
    {
        get => _jpgQuality;
        set => _jpgQuality = value;
    }

    /// <summary>The queue of the current or last stream, for the producer of a subclass.</summary>
    protected BlockingCollection<CameraFrame>? Frames => _frames;

    /// <summary>The current frame queue: none before the first start, the completed queue of the last stream after a stop.</summary>
    public virtual BlockingCollection<CameraFrame>? GetFeed() => _frames;

    /// <summary>Starts a stream with a fresh queue and these parameters, stored unchanged.</summary>
    /// <remarks>Main thread. Refused with an error line while a stream runs: the running stream keeps its parameters and queue.</remarks>
    public virtual void StartStreaming(int maxWidth, int maxHeight, int fps, int jpgQuality, bool hologramsEnabled)
    {
        if (IsStreaming)
        {
            LogError("The camera is already streaming", nameof(StartStreaming));
            return;
        }

        // Readers still holding the previous queue go on draining it; only new readers see this one.
        _frames = new BlockingCollection<CameraFrame>(new ConcurrentQueue<CameraFrame>());
        MaxWidth = maxWidth;
        MaxHeight = maxHeight;
        FrameRate = fps;
        JpgQuality = jpgQuality;
        HologramsEnabled = hologramsEnabled;
        IsStreaming = true;
    }

    /// <summary>Stops the stream and completes its queue; frames already queued stay takeable.</summary>
    /// <remarks>Main thread. Refused with an error line when no stream runs.</remarks>
    public virtual void StopStreaming()
    {
        if (!IsStreaming)
        {
            LogError("The camera is not streaming", nameof(StopStreaming));
            return;
        }

        _frames?.CompleteAdding();
        IsStreaming = false;
    }

    /// <summary>Pauses the camera for a recording; nothing in the base.</summary>
    public virtual void SuspendStreaming()
    {
    }

    /// <summary>Resumes the camera after a recording; nothing in the base.</summary>
    public virtual void ResumeStreaming()
    {
    }

    /// <summary>Not implemented by any adapter: logs so and answers none.</summary>
    public virtual float[]? GetLensIntrinsicCalibration() => LogNotImplemented<float[]>(nameof(GetLensIntrinsicCalibration));

    /// <summary>Called once when the camera service starts; nothing in the base.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Called every frame by the camera service on the main thread; nothing in the base.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Called once when the camera service is destroyed (the scene's end, the program's shutdown), on the main thread; nothing in the base.</summary>
    /// <remarks>The adapter lives on for the process: a later camera service starts it again.</remarks>
    public virtual void Stop()
    {
    }

    /// <summary>Atomically increments the frame counter and answers the new value.</summary>
    public long GetFrameId() => Interlocked.Increment(ref _id);

    /// <summary>The last frame id handed out (0 before the first).</summary>
    internal long LastFrameId => Interlocked.Read(ref _id);

    /// <summary>Atomically sets the frame counter back to 0.</summary>
    public void ResetFrameId() => Interlocked.Exchange(ref _id, 0);

    /// <summary>Writes "Type: text" at info level to the dispatcher's log.</summary>
    /// <remarks>Any thread.</remarks>
    public void Log(string text) => CameraLog.Sink.Info(GetType().Name + ": " + text);

    /// <summary>Writes "Type: Failed in caller. Error: text" at error level to the dispatcher's log.</summary>
    /// <remarks>Any thread.</remarks>
    public void LogError(string text, [CallerMemberName] string caller = "") =>
        CameraLog.Sink.Error(GetType().Name + ": Failed in " + caller + ". Error: " + text);

    /// <summary>Logs "Not Implemeneted" for <paramref name="caller"/> and answers the empty value of T.</summary>
    public T? LogNotImplemented<T>([CallerMemberName] string caller = "")
    {
        LogError("Not Implemeneted", caller);
        return default;
    }
}
