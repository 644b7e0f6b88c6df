/*
 * Exercises the hand skeleton servant over a real gRPC channel, checking how several client
 * streams share one stream of the underlying service. The harness runs each setup callback on its
 * engine loop before serving, so the scene exists by the time a client connects. Service state is
 * read back through OnEngine or WaitOnEngine, which run on the engine thread, while replies are
 * read on the test's own.
 */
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
        // Assigned inside the setup callback, which StartAsync completes before it returns, so the
        // placeholder null is gone by the time the test reads it.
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
        // One reply read from each call proves both are being served before either is cancelled,
        // so the single start line below covers two open clients.
        Assert.True(await a.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await b.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(a.ResponseStream.Current.LeftHandInfo.IsTracked);
        Assert.False(b.ResponseStream.Current.RightHandInfo.IsTracked);
        var firstQueue = harness.OnEngine(() => service.GetStream());

        stopA.Cancel();
        stopB.Cancel();
        // A client's cancellation reaches the servant asynchronously, so the stop has to be polled
        // for rather than asserted at once.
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

        // An exception that escapes a gRPC handler reaches the client as Unknown with this generic
        // detail, not as an empty stream.
        Assert.Equal(StatusCode.Unknown, error.StatusCode);
        Assert.Equal("Exception was thrown by handler.", error.Status.Detail);
    }
}
