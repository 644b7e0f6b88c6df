using Kelvo.GRPC.ZAV;

namespace Kelvo.VisionServer;

/// <summary>What clients sent back to the vision server, one log per kind of report.</summary>
/// <remarks>Only well-formed reports are recorded; a rejected one is answered with an error status and logged.</remarks>
public sealed class ClientReports
{
    /// <summary>Head and hands of headset wearers (<c>SkeletonService.SendHands</c>).</summary>
    public ReportLog<HandsInfoRequest> Hands { get; } = new();

    /// <summary>Controllers of headset wearers (<c>SkeletonService.SendControllerInfo</c>).</summary>
    public ReportLog<MultiControllerInfoRequest> ControllerInfos { get; } = new();

    /// <summary>Objects clients asked to track (<c>ObjectDetectionService.TrackItem</c>).</summary>
    public ReportLog<TrackedObjectInfo> TrackedItems { get; } = new();

    /// <summary>Names of objects clients asked to stop tracking (<c>ObjectDetectionService.UntrackItem</c>).</summary>
    public ReportLog<string> UntrackedItems { get; } = new();

    /// <summary>Devices that asked for a calibration (<c>Calibration.RunCVtoDeviceCalibration</c> and <c>RunCameraCalibration</c>).</summary>
    public ReportLog<DeviceInfo> Calibrations { get; } = new();
}
