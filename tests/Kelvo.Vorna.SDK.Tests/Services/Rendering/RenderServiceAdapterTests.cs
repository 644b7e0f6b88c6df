/*
 * Runs the render servant behind a real gRPC channel against a fake render service that counts
 * starts and stops. Streams with the same camera, address and port share one key: the first starts
 * the view and the last to leave stops it. The tests follow that count through the dispatcher's
 * log and the fake's counters, then cover the ways a stream ends without a client cancelling: an
 * empty feed and a missing service. Since the servant works on other threads, state is awaited
 * before it is asserted.
 */
using System.Collections.Concurrent;
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Client = Kelvo.GRPC.DGS.RenderService.RenderServiceClient;

namespace Kelvo.Vorna.SDK.Tests.Rendering;

public class RenderServiceAdapterTests
{
    private static RenderingRequest Request(string cameraId = "cam1") => new()
    {
        CameraId = cameraId, IpAddress = "10.0.0.9", Port = 7000, Width = 1280, Height = 720, FrameRate = 60, JpgQuality = 90,
    };

    [Fact]
    public async Task StartRendering_TwoStreamsOfOneKey_StartOnceAndStopOnceWhenBothEnd()
    {
        var fake = new FakeRenderService();
        await using var harness = await DeviceServantHarness<RenderServiceAdapter>.StartAsync(() => new RenderServiceAdapter(fake));
        var client = new Client(harness.Channel);
        var log = harness.Dispatcher.Recorded;
        // A frame is ready before the first call opens, so its first read completes and the stream
        // is known to be running when the second one joins.
        fake.Feed.Add([1, 2, 3]);

        using var first = new CancellationTokenSource();
        using var second = new CancellationTokenSource();
        using var a = client.StartRendering(Request(), cancellationToken: first.Token);
        Assert.True(await a.ResponseStream.MoveNext(CancellationToken.None));
        using var b = client.StartRendering(Request(), cancellationToken: second.Token);
        // The second stream must be counted before the first is cancelled; otherwise the first
        // could leave as the only one and stop the view.
        Assert.True(log.WaitFor("Warning", "RenderServiceAdapter.StartRendering(cam1@10.0.0.9:7000). Stream Counter: 2", TestDispatcher.Timeout));

        // With the first reader gone the view keeps running for the second.
        first.Cancel();
        Assert.True(log.WaitFor("Warning", "RenderServiceAdapter.StartRendering(cam1). Exit Stream Counter: 1", TestDispatcher.Timeout));
        // Both streams take from the same collection and each item goes to one taker, so this
        // frame is added only after the first stream has left.
        fake.Feed.Add([4, 5, 6]);
        Assert.True(await b.ResponseStream.MoveNext(CancellationToken.None));
        Assert.Equal([4, 5, 6], b.ResponseStream.Current.Jpg.ToByteArray());
        Assert.Equal(0, fake.StopCalls);

        second.Cancel();
        Assert.True(harness.WaitOnEngine(() => fake.StopCalls == 1));

        Assert.Equal(1, fake.StartCalls);
        // Unlike the real component, the servant's part is to pass size, rate and quality on
        // unchanged, and this pins their order.
        Assert.Equal((1280, 720, 60, 90), fake.StartArguments);
        Assert.Equal(1, log.Count("Warning", "RenderServiceAdapter.StartRendering(cam1@10.0.0.9:7000). Stream Counter: 1"));
        Assert.Equal(1, log.Count("Warning", "RenderServiceAdapter.StartRendering(cam1@10.0.0.9:7000). Stream Counter: 2"));

        // The exit line names the camera id, not the whole key.
        Assert.True(log.WaitFor("Warning", "RenderServiceAdapter.StartRendering(cam1). Exit Stream Counter: 0", TestDispatcher.Timeout));
        Assert.Equal(0, harness.Adapter.StreamCount("cam1@10.0.0.9:7000"));
        Assert.Equal(1, fake.StopCalls);
    }

    [Fact]
    public async Task StartRendering_NoFramesFor10Takes_EndsWithStatusOkAndStopsTheView()
    {
        var fake = new FakeRenderService();
        // The stream gives up after repeated empty takes, so a 5 ms timeout brings that limit to
        // roughly 50 ms of waiting.
        await using var harness = await DeviceServantHarness<RenderServiceAdapter>.StartAsync(
            () => new RenderServiceAdapter(fake) { TakeTimeout = TimeSpan.FromMilliseconds(5) });
        var client = new Client(harness.Channel);

        using var call = client.StartRendering(Request("missing"));
        Assert.False(await call.ResponseStream.MoveNext(CancellationToken.None));

        // GetStatus may be called only once the call has finished, which the false result of
        // MoveNext above guarantees.
        Assert.Equal(StatusCode.OK, call.GetStatus().StatusCode);
        var log = harness.Dispatcher.Recorded;
        Assert.Equal(1, log.Count("Error", "RenderServiceAdapter.StartRendering(missing@10.0.0.9:7000). Fail count exceed: 10!"));
        Assert.Equal(1, log.Count("Info", "Camera missing@10.0.0.9:7000 stream closed."));
        Assert.True(harness.WaitOnEngine(() => fake.StopCalls == 1));
    }

    [Fact]
    public async Task StartRendering_WithoutRenderService_LogsTheExceptionAndEndsOk()
    {
        await using var harness = await DeviceServantHarness<RenderServiceAdapter>.StartAsync(() => new RenderServiceAdapter(null));
        var client = new Client(harness.Channel);

        using var call = client.StartRendering(Request());
        // The missing service raises an exception inside the servant, which logs it and ends the
        // stream normally; the client sees an empty stream with status OK rather than an
        // RpcException.
        Assert.False(await call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.OK, call.GetStatus().StatusCode);
        Assert.Equal(1, harness.Dispatcher.Recorded.Count("Error", "RenderServiceAdapter.StartRendering(cam1@10.0.0.9:7000). Throw exception: "));
        Assert.Equal(0, harness.Adapter.StreamCount("cam1@10.0.0.9:7000"));
    }

    [Fact]
    public async Task StartRendering_StreamsOfManyCamerasEnded_KeepNoKey()
    {
        var fake = new FakeRenderService();
        await using var harness = await DeviceServantHarness<RenderServiceAdapter>.StartAsync(
            () => new RenderServiceAdapter(fake) { TakeTimeout = TimeSpan.FromMilliseconds(5) });
        var client = new Client(harness.Channel);

        for (var i = 0; i < 5; i++)
        {
            // The index makes each key different, so a key left behind by any of the five calls
            // would show in OpenKeyCount.
            using var call = client.StartRendering(Request("camera-" + i + new string('x', 1000)));
            Assert.False(await call.ResponseStream.MoveNext(CancellationToken.None));
        }

        Assert.Equal(0, harness.Adapter.OpenKeyCount);
    }

    private sealed class FakeRenderService : IRenderService
    {
        /// <summary>
        /// Both counters are raised by servant calls and read from other threads, hence the
        /// interlocked increments and volatile reads.
        /// </summary>
        private int _startCalls;
        private int _stopCalls;

        /// <summary>
        /// One feed serves all keys, and a test fills it directly to decide when a frame is
        /// available.
        /// </summary>
        public BlockingCollection<byte[]> Feed { get; } = new();

        public int StartCalls => Volatile.Read(ref _startCalls);

        public int StopCalls => Volatile.Read(ref _stopCalls);

        public (int, int, int, int) StartArguments { get; private set; }

        public BlockingCollection<byte[]> GetFeed(string cameraId, string address, int port)
        {
            // Fails the call if the servant asks for the feed from any thread but the engine's
            // main one; StartRendering holds it to the same rule.
            Assert.True(VornaThread.IsMainThread);
            return Feed;
        }

        public BlockingCollection<byte[]> StartRendering(string cameraId, string address, int port, int width, int height, int frameRate, int jpgQuality)
        {
            Assert.True(VornaThread.IsMainThread);
            StartArguments = (width, height, frameRate, jpgQuality);
            Interlocked.Increment(ref _startCalls);
            return Feed;
        }

        public void StopRendering(string cameraId, string address, int port) => Interlocked.Increment(ref _stopCalls);
    }
}
