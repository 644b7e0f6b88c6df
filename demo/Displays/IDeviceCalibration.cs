using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Managers;

/// <summary>The device calibration of the running service host, as the calibration toggle sees it.</summary>
internal interface IDeviceCalibration
{
    /// <summary>The last reported progress, 0 to 1; safe to read while the calibration stream writes it.</summary>
    double Progress { get; }

    void Start();

    void Stop();
}

/// <summary>The calibration of <see cref="ServiceManager.Server"/>.</summary>
internal sealed class HostDeviceCalibration(ServiceContainer host) : IDeviceCalibration
{
    /// <summary>The running host's calibration, or null when no host runs.</summary>
    public static IDeviceCalibration? Current => ServiceManager.Server is { } host ? new HostDeviceCalibration(host) : null;

    public double Progress => host.CalibrationProgress;

    public void Start() => host.StartDeviceCaibration();

    public void Stop() => host.StopDeviceCaibration();
}
