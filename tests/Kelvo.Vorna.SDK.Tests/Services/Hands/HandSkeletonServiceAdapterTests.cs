using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Kelvo.Vorna.SDK.Tests.Rendering;
using Client = Kelvo.GRPC.DGS.HandSkeletonService.HandSkeletonServiceClient;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.HandStream;

public class HandSkeletonServiceAdapterTests
{
    [Fact]
    public async Task StartStreaming_TwoClientsAtOnce_StartOnceAndLastLeavingStops()
    {
        Kelvo.Vorna.SDK.HandSkeletonService service = null!;
        await using var harness = await DeviceServantHarness<HandSkeletonServiceAdapter>.StartAsync(() =>
        {
            service = new SceneObject("Hands").AddComponent<Kelvo.Vorna.SDK.HandSkeletonService>();
            service.AdapterSource = () => new HandSkeletonServiceTests.FixedHands(HandSkeletonServiceTests.Hand(1f, Vector3.zero), []);
            return new HandSkeletonServiceAdapter(service);
        });
        var client = new Client(harness.Channel);
        using var stopA = new CancellationTokenSource();
        using var stopB = new CancellationTokenSource();

        using var a = client.StartStreaming(new Empty(), cancellationToken: stopA.Token);
        using var b = client.StartStreaming(new Empty(), cancellationToken: stopB.Token);
        Assert.True(await a.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await b.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(a.ResponseStream.Current.LeftHandInfo.IsTracked);
        Assert.False(b.ResponseStream.Current.RightHandInfo.IsTracked);
        var firstQueue = harness.OnEngine(() => service.GetStream());

        stopA.Cancel();
        stopB.Cancel();
        Assert.True(harness.WaitOnEngine(() => !service.IsStreaming));

        var log = harness.Dispatcher.Recorded;
        Assert.Equal(1, log.Count("Info", "HandSkeletonService.StartStreaming(): StartingStream"));
        Assert.Equal(1, log.Count("Info", "HandSkeletonService.StopStreaming(): StoppingStream"));
        Assert.Equal(0, harness.Adapter.StreamCount);
        Assert.True(firstQueue!.IsAddingCompleted);

        // A client arriving after the stop gets a fresh stream.
        using var c = client.StartStreaming(new Empty());
        Assert.True(await c.ResponseStream.MoveNext(CancellationToken.None));
        Assert.NotSame(firstQueue, harness.OnEngine(() => service.GetStream()));
    }

    [Fact]
    public async Task StartStreaming_WithoutHandService_FailsAsAFailedHandler()
    {
        await using var harness = await DeviceServantHarness<HandSkeletonServiceAdapter>.StartAsync(() => new HandSkeletonServiceAdapter(null));
        var client = new Client(harness.Channel);

        using var call = client.StartStreaming(new Empty());
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        Assert.Equal(StatusCode.Unknown, error.StatusCode);
        Assert.Equal("Exception was thrown by handler.", error.Status.Detail);
    }

    [Fact]
    public async Task StartStreaming_StartRefusedByTheStop_EndsWithTheStopAndPostsNoStop()
    {
        var dispatcher = new TestDispatcher();
        var service = new CountingHands();
        var adapter = new HandSkeletonServiceAdapter(service);

        // Served from a worker, so the start waits in the main thread's queue until the stop fails it.
        var call = Task.Run(() => adapter.StartStreaming(new Empty(), null!, new IdleCallContext()));
        Kelvo.Testing.Bounded.Until(() => VornaThread.QueueCount > 0, TestDispatcher.Timeout, "The stream's start reaching the main-thread queue");
        TestDispatcher.Fail("stopping");

        await Assert.ThrowsAsync<VornaThread.StoppedException>(() => call);
        Assert.Equal(0, VornaThread.QueueCount);
        dispatcher.DrainAll();
        Assert.Equal((0, 0), (service.Starts, service.Stops));
        Assert.Empty(dispatcher.Recorded.At("Error"));
    }

    private sealed class CountingHands : IHandSkeletonService
    {
        public int Starts { get; private set; }

        public int Stops { get; private set; }

        public System.Collections.Concurrent.BlockingCollection<TwoHandsInfoResponse>? GetStream() => null;

        public void StartStreaming() => Starts++;

        public void StopStreaming() => Stops++;
    }

    private sealed class IdleCallContext : ServerCallContext
    {
        protected override string MethodCore => "StartStreaming";

        protected override string HostCore => "127.0.0.1";

        protected override string PeerCore => "ipv4:127.0.0.1:1";

        protected override DateTime DeadlineCore => DateTime.MaxValue;

        protected override Metadata RequestHeadersCore { get; } = [];

        protected override CancellationToken CancellationTokenCore => CancellationToken.None;

        protected override Metadata ResponseTrailersCore { get; } = [];

        protected override Status StatusCore { get; set; }

        protected override WriteOptions? WriteOptionsCore { get; set; }

        protected override AuthContext AuthContextCore => new(null, []);

        protected override ContextPropagationToken CreatePropagationTokenCore(ContextPropagationOptions? options) => throw new NotSupportedException();

        protected override Task WriteResponseHeadersAsyncCore(Metadata responseHeaders) => Task.CompletedTask;
    }
}
