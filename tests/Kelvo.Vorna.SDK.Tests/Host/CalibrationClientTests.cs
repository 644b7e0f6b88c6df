/*
 * Checks CalibrationClient over gRPC, once against the vision server of the class fixture and once
 * against a port where no server is expected. Creating the client and starting a call raise no
 * error; progress and failures appear when the response stream is read. Each test makes its own
 * client and closes it.
 */
using Grpc.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Clients;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.host;

public class CalibrationClientTests(VisionServerFixture vision) : IClassFixture<VisionServerFixture>
{
    [Fact]
    public async Task Client_RunCalibration_StreamsProgressToOne()
    {
        var client = new CalibrationClient(vision.Address, vision.Port);
        var device = new DeviceInfo { Name = "headset", IpAddress = "127.0.0.1", Port = 1234 };
        // Starts outside the expected progress, so a stream without any status fails the check for
        // 1.0.
        double last = -1;

        using (var call = client.Client!.RunCVtoDeviceCalibration(device))
        {
            // The token ends a stalled stream after the timeout, so the test cannot hang.
            await foreach (var status in call.ResponseStream.ReadAllAsync().WithCancellation(new CancellationTokenSource(TestDispatcher.Timeout).Token))
            {
                last = status.Progress;
            }
        }

        Assert.Equal(1.0, last);
        // The server is shared by the class, so the test looks for its own device instead of
        // counting reports.
        Assert.Contains(vision.Server.Reports.Calibrations.Snapshot(), d => d.Equals(device));
        client.Disconnect();
        Assert.Null(client.Client);
    }

    [Fact]
    public async Task Constructor_UnreachableAddress_FailsOnlyAtFirstCall()
    {
        var client = new CalibrationClient("127.0.0.1", 1);

        using var call = client.Client!.RunCVtoDeviceCalibration(new DeviceInfo());
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.Unavailable, error.StatusCode);
        client.Dispose();
    }
}
