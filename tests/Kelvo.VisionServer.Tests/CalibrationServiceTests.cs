/*
 * Exercises the calibration stream over gRPC against the server of ServerFixture: a valid device
 * gets progress from 0 to 1 and is reported, while a bad port or address is refused with
 * InvalidArgument.
 */
using Grpc.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.VisionServer.Tests;

public sealed class CalibrationServiceTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each call gets a fresh ten seconds, which also cover the later reads of its stream.
    /// </summary>
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    [Fact]
    public async Task RunCVtoDeviceCalibration_Device_ProgressRisesFrom0To1ThenStreamEnds()
    {
        var client = new Calibration.CalibrationClient(fixture.Channel);
        var device = new DeviceInfo { Name = "Quest", IpAddress = "192.168.1.20", Port = 1502 };

        using var call = client.RunCVtoDeviceCalibration(device, cancellationToken: Timeout());
        var progress = new List<double>();
        // The loop ends only when the server closes the stream; a stalled one is cut by the call's
        // own token.
        while (await call.ResponseStream.MoveNext(CancellationToken.None))
        {
            Assert.Equal(CalibrationModes.CalibrationModeDevice, call.ResponseStream.Current.Mode);
            progress.Add(call.ResponseStream.Current.Progress);
        }

        Assert.Equal(0.0, progress[0]);
        Assert.Equal(1.0, progress[^1]);
        // Equal to its sorted copy means progress never falls; repeated values are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(device, await fixture.Server.Reports.Calibrations.WaitForAsync(d => d.Port == 1502, Timeout()));
    }

    [Theory]
    [InlineData("10.0.0.1", -1)]
    [InlineData("10.0.0.1", 70000)]
    [InlineData("not an address", 1502)]
    public async Task RunCVtoDeviceCalibration_BadDevice_InvalidArgument(string address, int port)
    {
        var client = new Calibration.CalibrationClient(fixture.Channel);

        using var call = client.RunCVtoDeviceCalibration(new DeviceInfo { Name = "Bad", IpAddress = address, Port = port }, cancellationToken: Timeout());
        // A streaming call reports its refusal on the first read, not when it is made.
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
    }
}
