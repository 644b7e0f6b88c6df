/*
 * Sends the vision server inputs that are too long, too many or padded with unknown fields, and
 * checks that they are refused or stripped before they are stored or relayed. The tests over gRPC
 * start their own VisionServerHost and reach it through Channel, so the reports and the feed count
 * begin empty. StatusOf turns the outcome of a call into a status code, and WithUnknownField
 * builds the padded messages. The last test drives ServerState directly with made-up times instead
 * of waiting for entries to expire.
 */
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
    /// <summary>
    /// Starts when the call is made and covers the whole stream, which is why the reads can pass
    /// CancellationToken.None.
    /// </summary>
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    // Each just under the 4 MB a message may hold, so the transport lets it through and the server must judge it.
    // Built in the test: a 4 MB argument would also be the test's display name.
    private static HandsInfoRequest Oversized(string field) => field switch
    {
        "CharacterPrefab" => new HandsInfoRequest { SkeletonId = "person-1", CharacterPrefab = new string('p', 4_000_000) },
        "LeftHandRawPositions" => new HandsInfoRequest { SkeletonId = "person-1", LeftHandRawPositions = ByteString.CopyFrom(new byte[12 * 340_000]) },
        _ => new HandsInfoRequest { SkeletonId = new string('s', 257) },
    };

    /// <summary>
    /// Each name selects a request in Oversized and must also appear in the refusal. The large ones
    /// hold 4,000,000 characters and 12 x 340,000 = 4,080,000 bytes, below the 4,194,304 of 4 MB.
    /// "SkeletonId" takes the default arm, where 257 characters are one too many.
    /// </summary>
    [Theory]
    [InlineData("CharacterPrefab")]
    [InlineData("LeftHandRawPositions")]
    [InlineData("SkeletonId")]
    public async Task OversizedSendHandsAndTrackItem_Refused_WhileAnotherClientsStreamsKeepFlowing(string field)
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { FrameRate = 60, LoggerProvider = new CapturingLoggerProvider() });
        // Two channels, so the bad requests do not travel on the connection whose streams are
        // being watched.
        using var watcher = Channel(server);
        using var sender = Channel(server);
        using var skeletons = new SkeletonService.SkeletonServiceClient(watcher).Register(new Empty(), cancellationToken: Timeout());
        using var detections = new ObjectDetectionService.ObjectDetectionServiceClient(watcher).Register(new Empty(), cancellationToken: Timeout());
        // One message from each stream proves that both are running before anything bad is sent.
        Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await detections.ResponseStream.MoveNext(CancellationToken.None));

        var handsError = await Assert.ThrowsAsync<RpcException>(async () =>
            await new SkeletonService.SkeletonServiceClient(sender).SendHandsAsync(Oversized(field), cancellationToken: Timeout()));
        // Each item of 2.5 MB fits into a message by itself, but two would make 5 MB. Were the
        // server to keep both, a detection message listing them would outgrow the 4 MB limit for
        // other clients.
        for (var i = 0; i < 2; i++)
        {
            var big = new TrackedObjectInfo { Name = "Wand" + i, Markers = { new MarkerInfo { Type = new string('t', 2_500_000) } } };
            using var track = new ObjectDetectionService.ObjectDetectionServiceClient(sender).TrackItem(big, cancellationToken: Timeout());
            var trackError = await Assert.ThrowsAsync<RpcException>(() => track.ResponseStream.MoveNext(CancellationToken.None));
            Assert.Equal(StatusCode.InvalidArgument, trackError.StatusCode);
        }

        Assert.Equal(StatusCode.InvalidArgument, handsError.StatusCode);
        Assert.Contains(field, handsError.Status.Detail, StringComparison.Ordinal);
        // The refusal names the field but must not send the huge value back.
        Assert.True(handsError.Status.Detail.Length < 200);
        Assert.Empty(server.Reports.Hands.Snapshot());
        Assert.Empty(server.Scene.TrackedObjectNames);
        // Reads on well past the refusals, about half a second at 60 frames per second. The size
        // checks would reveal an oversized value that had found its way into the streams.
        for (var frame = 0; frame < 30; frame++)
        {
            Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
            Assert.True(await detections.ResponseStream.MoveNext(CancellationToken.None));
            Assert.True(skeletons.ResponseStream.Current.CalculateSize() < 100_000);
            Assert.True(detections.ResponseStream.Current.CalculateSize() < 100_000);
        }
    }

    /// <summary>
    /// Each entry pairs a label with a call that is still to be made, because the channel exists
    /// only once the test has started its server. The inputs are tiny beside the message limit, so
    /// only a check of length or count can refuse them.
    /// </summary>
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

        // These calls carry no token of their own, so WaitAsync limits them. Its TimeoutException
        // is not an RpcException and fails the test.
        var error = await Assert.ThrowsAsync<RpcException>(() => call(channel).WaitAsync(TimeSpan.FromSeconds(10)));

        // Assert.True is used for its message, which names the input and shows the full status.
        Assert.True(error.StatusCode == StatusCode.InvalidArgument, input + ": " + error.Status);
        Assert.Empty(server.Reports.Calibrations.Snapshot());
        Assert.Empty(server.Reports.ControllerInfos.Snapshot());
    }

    /// <summary>
    /// Protobuf keeps fields it does not know and writes them out again with the message. Without
    /// stripping, a valid request could therefore carry a megabyte into the server's memory and on
    /// to each watching client.
    /// </summary>
    [Fact]
    public async Task UnknownFields_OfReportsRelayedControllersAndBounds_AreNeitherKeptNorRelayed()
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { FrameRate = 60, LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Channel(server);
        var client = new SkeletonService.SkeletonServiceClient(channel);
        var controllers = new MultiControllerInfoRequest { SkeletonId = "person-1", LeftController = new ControllerInfoRequest { IsDetected = true } };
        var hands = new HandsInfoRequest { SkeletonId = "person-1", DeviceId = "headset-3" };

        // Valid requests that each carry a field the schema does not define, of a megabyte.
        await client.SendControllerInfoAsync(WithUnknownField(controllers), cancellationToken: Timeout());
        await client.SendHandsAsync(WithUnknownField(hands), cancellationToken: Timeout());

        // Generated protobuf equality compares unknown fields too, so a match with the clean
        // original shows that the extra field is gone.
        Assert.Equal(controllers, await server.Reports.ControllerInfos.WaitForAsync(Timeout()));
        Assert.Equal(hands, await server.Reports.Hands.WaitForAsync(Timeout()));
        using var skeletons = client.Register(new Empty(), cancellationToken: Timeout());
        SkeletonReply relayed;
        // The stream can carry other skeletons as well, so it is read until the wanted id comes
        // by. If it never does, the call's token ends the loop with an exception.
        do
        {
            Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
            relayed = skeletons.ResponseStream.Current;
        }
        while (relayed.Id != "person-1");

        // The controllers and the device id came in two separate requests; the server joins them
        // by SkeletonId into one reply.
        Assert.Equal(controllers, relayed.MultiControllerInfo);
        Assert.Equal("headset-3", relayed.DeviceId);
        Assert.True(relayed.CalculateSize() < 100_000, "the relayed skeleton holds " + relayed.CalculateSize() + " bytes");

        // Unknown fields one level down as well: in a marker of a tracked object, in the centre of the bounds.
        var item = new TrackedObjectInfo { Name = "Wand", Markers = { new MarkerInfo { Type = "ir", Position = new Kelvo.Core.Vector3 { X = 0.1f } } } };
        var bounds = new BoundInfo { Center = new Kelvo.Core.Vector3 { Y = 1 }, Extents = new Kelvo.Core.Vector3 { X = 2, Y = 2, Z = 2 } };
        // Clone copies nested messages too, so spoiling the copy leaves item clean for the
        // comparison below.
        var spoiledItem = item.Clone();
        spoiledItem.Markers[0] = WithUnknownField(item.Markers[0]);
        var spoiledBounds = bounds.Clone();
        spoiledBounds.Center = WithUnknownField(bounds.Center);
        using (var track = new ObjectDetectionService.ObjectDetectionServiceClient(channel).TrackItem(spoiledItem, cancellationToken: Timeout()))
        {
            // A valid item gets no message back, only the end of the stream. Awaiting that end
            // also ensures that the server has finished with the request.
            Assert.False(await track.ResponseStream.MoveNext(CancellationToken.None));
        }

        var calibration = new Calibration.CalibrationClient(channel);
        await calibration.SetCaptureBoundsAsync(spoiledBounds, cancellationToken: Timeout());

        Assert.Equal(item, await server.Reports.TrackedItems.WaitForAsync(Timeout()));
        var kept = await calibration.GetCaptureBoundsAsync(new Empty(), cancellationToken: Timeout());
        Assert.Equal(bounds, kept);
        Assert.True(kept.CalculateSize() < 1000, "the bounds hold " + kept.CalculateSize() + " bytes");
    }

    /// <summary>
    /// Both texts in the request have the tested length: 256 is accepted and 257 refused.
    /// </summary>
    [Theory]
    [InlineData(256, StatusCode.OK)]
    [InlineData(257, StatusCode.InvalidArgument)]
    public async Task TextBound_AtItsEdge_AcceptsTheLongestAndRefusesOneMore(int length, StatusCode expected)
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Channel(server);

        var status = await StatusOf(new SkeletonService.SkeletonServiceClient(channel).SendHandsAsync(
            new HandsInfoRequest { SkeletonId = new string('s', length), DeviceId = "d", CharacterPrefab = new string('p', length) }, cancellationToken: Timeout()).ResponseAsync);

        Assert.Equal(expected, status);
        // A refused request must leave no report behind, an accepted one exactly one.
        Assert.Equal(expected == StatusCode.OK ? 1 : 0, server.Reports.Hands.Count);
    }

    /// <summary>
    /// Rows one and two lie on either side of the size limit: 3840 x 2160 = 8,294,400 pixels pass,
    /// 4096 x 2160 = 8,847,360 do not, although the quality of 75 is in range. The other two do the
    /// same for quality, 100 against 101, with a small picture.
    /// </summary>
    public static TheoryData<int, int, int, StatusCode> FeedEdges => new()
    {
        { 3840, 2160, 100, StatusCode.OK },
        { 4096, 2160, 75, StatusCode.InvalidArgument },
        { 64, 48, 100, StatusCode.OK },
        { 64, 48, 101, StatusCode.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(FeedEdges))]
    public async Task CameraFeed_FrameSizeAndQuality_AtTheirEdges(int width, int height, int quality, StatusCode expected)
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Channel(server);
        using var feed = new CameraFeedService.CameraFeedServiceClient(channel).GetCameraFeed(
            new ZavCameraFeedRequest { CameraId = "cam-0", Width = width, Height = height, FrameRate = 5, JpgQuality = quality }, cancellationToken: Timeout());

        // The first read settles the outcome: a frame for an accepted request, the error for a
        // refused one.
        Assert.Equal(expected, await StatusOf(feed.ResponseStream.MoveNext(CancellationToken.None)));
    }

    [Fact]
    public async Task CameraFeeds_BeyondTheBound_ResourceExhausted_UntilOneEnds()
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = Channel(server);
        var client = new CameraFeedService.CameraFeedServiceClient(channel);
        var request = new ZavCameraFeedRequest { CameraId = "cam-0", Width = 64, Height = 48, FrameRate = 5 };
        var open = new List<AsyncServerStreamingCall<ZavCameraFeedResponse>>();
        for (var i = 0; i < InputLimits.MaxCameraFeeds; i++)
        {
            var feed = client.GetCameraFeed(request, cancellationToken: Timeout());
            // Waiting for the first frame makes sure that the server has counted this feed before
            // the next one is opened.
            Assert.True(await feed.ResponseStream.MoveNext(CancellationToken.None));
            open.Add(feed);
        }

        // With MaxCameraFeeds streams still open, one more must be refused.
        using var refused = client.GetCameraFeed(request, cancellationToken: Timeout());
        Assert.Equal(StatusCode.ResourceExhausted, await StatusOf(refused.ResponseStream.MoveNext(CancellationToken.None)));

        // Disposing the client's call cancels the stream, which should free one place on the
        // server.
        open[0].Dispose();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        StatusCode next;
        // Tries again only while the answer is ResourceExhausted, for ten seconds at most. Each
        // attempt is disposed at the end of its round, so attempts do not pile up against the
        // bound.
        do
        {
            // The server counts the cancelled feed out a moment after the client let go.
            using var again = client.GetCameraFeed(request, cancellationToken: Timeout());
            next = await StatusOf(again.ResponseStream.MoveNext(CancellationToken.None));
        }
        while (next == StatusCode.ResourceExhausted && clock.Elapsed < TimeSpan.FromSeconds(10));

        Assert.Equal(StatusCode.OK, next);
        foreach (var feed in open)
            feed.Dispose();
    }

    // The message as the parser reads it from bytes with one more, unknown field of 1 MB: the client sends it on.
    private static T WithUnknownField<T>(T message)
        where T : IMessage<T>, new()
    {
        // The stream stands at its end after WriteTo, so the extra field lands behind the
        // message's own. Protobuf accepts fields in any order, which keeps the result a valid
        // message.
        var bytes = new MemoryStream();
        message.WriteTo(bytes);
        var output = new CodedOutputStream(bytes);
        output.WriteTag(9_999, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(new byte[1024 * 1024]));
        // CodedOutputStream buffers what it writes; without the flush the end of the field would
        // be missing from the bytes parsed below.
        output.Flush();
        var parsed = new MessageParser<T>(() => new T()).ParseFrom(bytes.ToArray());
        // Guards the tests themselves: had the parser dropped the field, they would pass without
        // sending anything unusual.
        Assert.True(parsed.CalculateSize() > 1024 * 1024);
        return parsed;
    }

    /// <summary>
    /// Lets a test compare success and failure in the same way. Other exceptions, such as a failed
    /// assertion, pass through and fail the test.
    /// </summary>
    private static async Task<StatusCode> StatusOf(Task call)
    {
        try
        {
            await call;
            return StatusCode.OK;
        }
        catch (RpcException e)
        {
            return e.StatusCode;
        }
    }

    [Fact]
    public void RelayedWearers_StaleOnesLeave_AndThereAreNeverMoreThanTheBound()
    {
        var state = new ServerState();

        // Entries arrive one millisecond apart, 50 more than the bound allows, so room has to be
        // made by dropping earlier ones.
        for (var i = 0; i < ServerState.MaxRelayedWearers + 50; i++)
            state.RelayHands(new HandsInfoRequest { SkeletonId = "id-" + i }, now: 100 + (i * 0.001));

        Assert.Equal(ServerState.MaxRelayedWearers, state.RelayedHandsCount);
        // The first entry is among those dropped, while the one added last is still there.
        Assert.Null(state.RelayedHands("id-0", 100.5));
        Assert.NotNull(state.RelayedHands("id-" + (ServerState.MaxRelayedWearers + 49), 100.5));

        // The last entry above is stamped 100 + (MaxRelayedWearers + 49) x 0.001. The extra second
        // puts it beyond RelayLifetime too, as long as that offset stays below one second; a much
        // larger bound would need a later time here.
        state.RelayHands(new HandsInfoRequest { SkeletonId = "late" }, now: 100 + ServerState.RelayLifetime + 1);

        // Only "late" remains, so the expired entries are gone without anyone having asked for
        // them by id.
        Assert.Equal(1, state.RelayedHandsCount);
    }

    /// <summary>
    /// Opens a new plain HTTP channel to the port this server bound on each call; the caller
    /// disposes it.
    /// </summary>
    private static GrpcChannel Channel(VisionServerHost server) =>
        GrpcChannel.ForAddress("http://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
