using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.VisionServer.Internal;

namespace Kelvo.VisionServer.Tests;

/// <summary>What one client sends must not break another client's streams nor grow the server without end.</summary>
public sealed class InputBoundsTests
{
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    // Each just under the 4 MB a message may hold, so the transport lets it through and the server must judge it.
    // Built in the test: a 4 MB argument would also be the test's display name.
    private static HandsInfoRequest Oversized(string field) => field switch
    {
        "CharacterPrefab" => new HandsInfoRequest { SkeletonId = "person-1", CharacterPrefab = new string('p', 4_000_000) },
        "LeftHandRawPositions" => new HandsInfoRequest { SkeletonId = "person-1", LeftHandRawPositions = ByteString.CopyFrom(new byte[12 * 340_000]) },
        _ => new HandsInfoRequest { SkeletonId = new string('s', 257) },
    };

    [Theory]
    [InlineData("CharacterPrefab")]
    [InlineData("LeftHandRawPositions")]
    [InlineData("SkeletonId")]
    public async Task OversizedSendHandsAndTrackItem_Refused_WhileAnotherClientsStreamsKeepFlowing(string field)
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { FrameRate = 60, LoggerProvider = new CapturingLoggerProvider() });
        using var watcher = Channel(server);
        using var sender = Channel(server);
        using var skeletons = new SkeletonService.SkeletonServiceClient(watcher).Register(new Empty(), cancellationToken: Timeout());
        using var detections = new ObjectDetectionService.ObjectDetectionServiceClient(watcher).Register(new Empty(), cancellationToken: Timeout());
        Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await detections.ResponseStream.MoveNext(CancellationToken.None));

        var handsError = await Assert.ThrowsAsync<RpcException>(async () =>
            await new SkeletonService.SkeletonServiceClient(sender).SendHandsAsync(Oversized(field), cancellationToken: Timeout()));
        for (var i = 0; i < 2; i++)
        {
            var big = new TrackedObjectInfo { Name = "Wand" + i, Markers = { new MarkerInfo { Type = new string('t', 2_500_000) } } };
            using var track = new ObjectDetectionService.ObjectDetectionServiceClient(sender).TrackItem(big, cancellationToken: Timeout());
            var trackError = await Assert.ThrowsAsync<RpcException>(() => track.ResponseStream.MoveNext(CancellationToken.None));
            Assert.Equal(StatusCode.InvalidArgument, trackError.StatusCode);
        }

        Assert.Equal(StatusCode.InvalidArgument, handsError.StatusCode);
        Assert.Contains(field, handsError.Status.Detail, StringComparison.Ordinal);
        Assert.True(handsError.Status.Detail.Length < 200);
        Assert.Empty(server.Reports.Hands.Snapshot());
        Assert.Empty(server.Scene.TrackedObjectNames);
        for (var frame = 0; frame < 30; frame++)
        {
            Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
            Assert.True(await detections.ResponseStream.MoveNext(CancellationToken.None));
            Assert.True(skeletons.ResponseStream.Current.CalculateSize() < 100_000);
            Assert.True(detections.ResponseStream.Current.CalculateSize() < 100_000);
        }
    }

    public static TheoryData<string, Func<GrpcChannel, Task>> OtherOversizedInputs => new()
    {
        { "marker type", c => new ObjectDetectionService.ObjectDetectionServiceClient(c).TrackItem(
            new TrackedObjectInfo { Name = "Wand", Markers = { new MarkerInfo { Type = new string('t', 65) } } }).ResponseStream.MoveNext(CancellationToken.None) },
        { "buttons", c => new SkeletonService.SkeletonServiceClient(c).SendControllerInfoAsync(new MultiControllerInfoRequest
            {
                SkeletonId = "person-1",
                LeftController = new ControllerInfoRequest { Buttons = { new ControllerButton[33] }, ButtonStatus = { new ControllerButtonStatus[33] } },
            }).ResponseAsync },
        { "device name", c => new Calibration.CalibrationClient(c).RunCVtoDeviceCalibration(new DeviceInfo { Name = new string('d', 257) }).ResponseStream.MoveNext(CancellationToken.None) },
        { "camera id", c => new CameraFeedService.CameraFeedServiceClient(c).GetCameraFeed(new ZavCameraFeedRequest { CameraId = new string('c', 257) }).ResponseStream.MoveNext(CancellationToken.None) },
        { "greeting", c => new Zav.ZavClient(c).SayHelloSingleAsync(new HelloRequest { Name = new string('n', 257) }).ResponseAsync },
    };

    [Theory]
    [MemberData(nameof(OtherOversizedInputs))]
    public async Task OtherOversizedInputs_InvalidArgument(string input, Func<GrpcChannel, Task> call)
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Channel(server);

        var error = await Assert.ThrowsAsync<RpcException>(() => call(channel).WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.True(error.StatusCode == StatusCode.InvalidArgument, input + ": " + error.Status);
        Assert.Empty(server.Reports.Calibrations.Snapshot());
        Assert.Empty(server.Reports.ControllerInfos.Snapshot());
    }

    [Fact]
    public void RelayedWearers_StaleOnesLeave_AndThereAreNeverMoreThanTheBound()
    {
        var state = new ServerState();

        for (var i = 0; i < ServerState.MaxRelayedWearers + 50; i++)
            state.RelayHands(new HandsInfoRequest { SkeletonId = "id-" + i }, now: 100 + (i * 0.001));

        Assert.Equal(ServerState.MaxRelayedWearers, state.RelayedHandsCount);
        Assert.Null(state.RelayedHands("id-0", 100.5));
        Assert.NotNull(state.RelayedHands("id-" + (ServerState.MaxRelayedWearers + 49), 100.5));

        state.RelayHands(new HandsInfoRequest { SkeletonId = "late" }, now: 100 + ServerState.RelayLifetime + 1);

        Assert.Equal(1, state.RelayedHandsCount);
    }

    private static GrpcChannel Channel(VisionServerHost server) =>
        GrpcChannel.ForAddress("http://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
