using Grpc.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Clients;

namespace Kelvo.Vorna.SDK;

public partial class ServiceContainer
{
    /// <summary>The service name a calibration component advertises.</summary>
    internal const string CalibrationServiceName = "CalibrationService";

    /// <summary>Starts a calibration of this device against the vision server; returns at once.</summary>
    public void StartDeviceCaibration() => StartDeviceCaibration(OwnDeviceInfo());

    /// <summary>Starts a calibration of <paramref name="deviceInfo"/> on a pool task; returns at once.</summary>
    /// <remarks>A second start for an equal device replaces the stop handle without cancelling the first run.</remarks>
    public void StartDeviceCaibration(DeviceInfo deviceInfo)
    {
        ArgumentNullException.ThrowIfNull(deviceInfo);
        VornaChannels.Info("ServiceContainer Starting device calibration for (" + deviceInfo.Name + ")");
        var source = new CancellationTokenSource();
        _deviceCalibrationToken[deviceInfo] = source;
        _ = Task.Run(() => RunDeviceCalibration(deviceInfo, source.Token), CancellationToken.None);
    }

    /// <summary>Stops the calibration of this device, if one runs.</summary>
    public void StopDeviceCaibration() => StopDeviceCaibration(OwnDeviceInfo());

    /// <summary>Cancels the calibration started for an equal <paramref name="deviceInfo"/>, if any.</summary>
    public void StopDeviceCaibration(DeviceInfo deviceInfo)
    {
        ArgumentNullException.ThrowIfNull(deviceInfo);
        VornaChannels.Info("ServiceContainer Stopping device calibration");
        if (_deviceCalibrationToken.TryGetValue(deviceInfo, out var source))
        {
            source.Cancel();
        }
    }

    /// <summary>The first connected component advertising the calibration service, as a client; null when none.</summary>
    internal CalibrationClient? GetCalibrationClient()
    {
        var component = ConnectedComponents.FirstOrDefault(c => c.Services.Contains(CalibrationServiceName));
        return component is null ? null : new CalibrationClient(component.Ip, component.Port);
    }

    private DeviceInfo OwnDeviceInfo() => new()
    {
        Name = DeviceName,
        IpAddress = _localAddress.ToString(),
        Port = _port,
    };

    private async Task RunDeviceCalibration(DeviceInfo deviceInfo, CancellationToken token)
    {
        using var client = GetCalibrationClient();
        if (client is null)
        {
            VornaChannels.Warning("No calibration service is registered to ZUD");
            return;
        }

        var stub = client.Client;
        if (stub is null)
        {
            return;
        }

        try
        {
            using var call = stub.RunCVtoDeviceCalibration(deviceInfo, cancellationToken: token);
            while (await call.ResponseStream.MoveNext(token).ConfigureAwait(false))
            {
                try
                {
                    CalibrationProgress = call.ResponseStream.Current.Progress;
                }
                catch (Exception e)
                {
                    VornaChannels.Error(e.Message);
                }
            }

            VornaChannels.Warning(token.IsCancellationRequested ? "Device calibration was canceled." : "Device calibration was closed.");
        }
        catch (Exception e) when (token.IsCancellationRequested && e is OperationCanceledException or RpcException { StatusCode: StatusCode.Cancelled })
        {
            VornaChannels.Warning("Device calibration was canceled.");
        }
        catch (Exception e)
        {
            VornaChannels.Error("Device calibration loop exception: " + e.Message);
        }
    }
}
