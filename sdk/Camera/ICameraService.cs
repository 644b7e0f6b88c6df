using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side camera service as its gRPC servant sees it.</summary>
/// <remarks>
/// Writes, starts and stops run on the main thread. The reads and <see cref="GetFeed"/> are also made
/// from network threads without a lock: single-value reads whose staleness the callers accept.
/// </remarks>
public interface ICameraService
{
    /// <summary>Whether a live stream runs.</summary>
    bool IsStreaming { get; }

    /// <summary>Whether frames show the rendered scene instead of the camera image.</summary>
    bool HologramsEnabled { get; set; }

    /// <summary>Preview width asked of the camera device, in pixels.</summary>
    int PreviewWidth { get; set; }

    /// <summary>Preview height asked of the camera device, in pixels.</summary>
    int PreviewHeight { get; set; }

    /// <summary>Whether the device's exposure is to be locked.</summary>
    bool ExposureLock { get; set; }

    /// <summary>The device's smallest exposure bias (0 until a device has started).</summary>
    float ExposureBiasMin { get; }

    /// <summary>The device's largest exposure bias (0 until a device has started).</summary>
    float ExposureBiasMax { get; }

    /// <summary>The exposure bias to apply.</summary>
    float ExposureBias { get; set; }

    /// <summary>True when the focus is free, false when it is locked.</summary>
    bool AutoFocus { get; set; }

    /// <summary>The video recorder, or null on platforms without one.</summary>
    IVideoRecorder? Recorder { get; }

    /// <summary>The camera characteristics, or null on platforms without them.</summary>
    ICameraCharacteristics? Characteristics { get; }

    /// <summary>The current frame queue: null before the first start, the completed queue of the last stream after a stop.</summary>
    BlockingCollection<CameraFrame>? GetFeed();

    /// <summary>Starts the live stream with these parameters (refused, with an error line, while one runs).</summary>
    void StartStreaming(int width, int height, int fps, int jpgQuality, bool hologramsEnabled);

    /// <summary>Stops the live stream and completes its queue (refused, with an error line, when none runs).</summary>
    void StopStreaming();
}
