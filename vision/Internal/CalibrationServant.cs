/*
 * Simulates calibration runs and holds the capture bounds that clients share. Both calibration
 * calls strip unknown fields from the request and go through RunAsync, which checks the device,
 * records it in the reports and then streams made-up statuses paced by a timer. The bounds live in
 * the server state, where a set by one client is what the next get returns.
 */
using System.Net;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

/// <summary>"Kelvo.Calibration": calibration runs that report progress from 0 to 1, and the capture volume.</summary>
internal sealed partial class CalibrationServant(
    VisionScene scene, ClientReports reports, ServerState state, ServerSettings settings, ILogger<CalibrationServant> logger)
    : Calibration.CalibrationBase
{
    /// <summary>Status reports after the first; a run sends <c>Steps + 1</c>, progress 0 first and 1 last.</summary>
    internal const int Steps = 10;

    public override Task RunCVtoDeviceCalibration(DeviceInfo request, IServerStreamWriter<CalibrationStatus> responseStream, ServerCallContext context) =>
        RunAsync(nameof(RunCVtoDeviceCalibration), KnownFields.Only(request), CalibrationModes.CalibrationModeDevice, responseStream, context);

    public override Task RunCameraCalibration(DeviceInfo request, IServerStreamWriter<CalibrationStatus> responseStream, ServerCallContext context) =>
        RunAsync(nameof(RunCameraCalibration), KnownFields.Only(request), CalibrationModes.CalibrationModeCamera, responseStream, context);

    public override Task<BoundInfo> GetCaptureBounds(Empty request, ServerCallContext context) => Task.FromResult(state.CaptureBounds);

    public override Task<Empty> SetCaptureBounds(BoundInfo request, ServerCallContext context)
    {
        // Every client reads the bounds back.
        request = KnownFields.Only(request);
        // A NaN or infinite value is refused before the state is touched, so the earlier bounds
        // stay in force.
        if (!request.Center.IsFinite() || !request.Extents.IsFinite())
        {
            LogRejected(logger, nameof(SetCaptureBounds), context.Peer, "bounds are not finite");
            throw new RpcException(new Status(StatusCode.InvalidArgument, "Capture bounds must be finite"));
        }

        state.CaptureBounds = request;
        return Task.FromResult(new Empty());
    }

    private async Task RunAsync(string rpc, DeviceInfo device, CalibrationModes mode, IServerStreamWriter<CalibrationStatus> responseStream, ServerCallContext context)
    {
        // Checked before the device is recorded or logged, so only devices within the limits reach
        // the reports.
        var fault = DeviceFault(device);
        if (fault is not null)
        {
            LogRejected(logger, rpc, context.Peer, fault);
            throw new RpcException(new Status(StatusCode.InvalidArgument, fault));
        }

        reports.Calibrations.Add(device);
        LogStarted(logger, device.Name, device.IpAddress, device.Port);

        using var call = settings.LinkToCall(context.CancellationToken);
        var token = call.Token;
        // The duration is split over the gaps between statuses: 2 seconds gives ten waits of 200
        // ms.
        var period = settings.CalibrationDuration / Steps;
        // PeriodicTimer does not accept a zero period, so with no duration there is no timer and
        // the statuses go out back to back.
        using var timer = period > TimeSpan.Zero ? new PeriodicTimer(period, settings.Clock) : null;
        try
        {
            for (var step = 0; step <= Steps; step++)
            {
                // Step 0 skips the wait, so the client gets progress 0 at once.
                if (step > 0 && timer is not null && !await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                    return;
                token.ThrowIfCancellationRequested();
                await responseStream.WriteAsync(StatusAt(step, mode), token).ConfigureAwait(false);
            }

            LogCompleted(logger, device.Name);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The client stopped the run or the server is stopping: the stream simply ends.
        }
    }

    /// <summary>
    /// Progress and quality rise together while the error falls from 2.1 to 0.1: step 5 gives 0.5,
    /// 0.5 and 1.1. The result text and anchor id stay empty until the last step.
    /// </summary>
    private CalibrationStatus StatusAt(int step, CalibrationModes mode)
    {
        var progress = step / (double)Steps;
        var done = step == Steps;
        return new CalibrationStatus
        {
            Progress = progress,
            Quality = progress,
            ReprojectionError = 2.0 * (1.0 - progress) + 0.1,
            Result = done ? "Calibrated" : "",
            AnchorId = done ? scene.AnchorId : "",
            Mode = mode,
        };
    }

    /// <summary>
    /// Returns null for a usable device, else the text sent to the client and the log, which never
    /// repeats the value itself.
    /// </summary>
    private static string? DeviceFault(DeviceInfo device)
    {
        if (InputLimits.TextFault(device.Name, "Name") is { } nameFault)
            return nameFault;
        if (InputLimits.TextFault(device.IpAddress, "IpAddress") is { } addressFault)
            return addressFault;
        if (device.Port is < 0 or > IPEndPoint.MaxPort)
            return "Port must be from 0 to 65535";
        // An empty address is accepted, as proto3 gives for an unset field; a host name such as
        // "localhost" is refused.
        return device.IpAddress.Length > 0 && !IPAddress.TryParse(device.IpAddress, out _)
            ? "IpAddress is not an IP address"
            : null;
    }
}
