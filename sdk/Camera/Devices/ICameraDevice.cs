using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>A camera device as the desktop adapter drives it: preview size and rate, start and stop, exposure and focus.</summary>
/// <remarks>Main thread only, as the adapter's producer and its start and stop all run there.</remarks>
public interface ICameraDevice
{
    /// <summary>The device's name, for log lines.</summary>
    string Name { get; }

    /// <summary>The frame rate the device actually delivers, once running.</summary>
    float FrameRate { get; }

    /// <summary>The device's exposure-bias range.</summary>
    (float Min, float Max) ExposureRange { get; }

    /// <summary>The exposure bias applied to the device.</summary>
    float ExposureBias { get; set; }

    /// <summary>Whether the device's exposure is locked.</summary>
    bool ExposureLock { get; set; }

    /// <summary>Whether the device's focus is locked.</summary>
    bool FocusLock { get; set; }

    /// <summary>Asks for a preview size and frame rate, used at the next <see cref="StartRunning"/>.</summary>
    void SetPreview(int width, int height, float frameRate);

    /// <summary>Starts the device; the task yields the live preview texture once the first image is in.</summary>
    Task<Texture2D> StartRunning();

    /// <summary>Stops the device; a pending start never completes.</summary>
    void StopRunning();
}
