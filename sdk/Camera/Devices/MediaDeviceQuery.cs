namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>A query for the machine's generic camera device, made anew for each stream.</summary>
/// <remarks>
/// With no camera on the machine (or none that the capture library can open) the query answers the
/// synthetic test-pattern device, so a desktop without a webcam, the tests and CI still stream.
/// Main thread only.
/// </remarks>
public sealed class MediaDeviceQuery
{
    /// <summary>Makes a query and looks for the current device at once.</summary>
    public MediaDeviceQuery()
    {
        current = DeviceSource();
    }

    /// <summary>How a query finds its device; tests replace it.</summary>
    internal static Func<ICameraDevice?> DeviceSource { get; set; } = DefaultDevice;

    /// <summary>The current camera device, or null when there is none.</summary>
    public ICameraDevice? current { get; }

    /// <summary>The first device that the capture library lists, else the synthetic test pattern.</summary>
    internal static ICameraDevice DefaultDevice() => (ICameraDevice?)FlashCapCameraDevice.TryOpenFirst() ?? new SyntheticCameraDevice();
}
