/*
 * Exercises ServiceContainer over real loopback sockets: what it advertises, starting, restarting
 * on the same port, and stopping with calls or discovery under way. Most tests take a container
 * from the shared harness and point its discovery at a silent UDP port, then judge the outcome by
 * the harness's log, the running state and real gRPC calls. CallServicesAsync is the common proof
 * that a started container answers, and EndlessHands supplies a call that will not end by itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.Host;

public class ServiceContainerTests : IAsyncLifetime
{
    private readonly ContainerHarness _harness = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own harness, disposed here
    /// when the case ends.
    /// </summary>
    public async Task DisposeAsync() => await _harness.DisposeAsync();

    [Fact]
    public void Construction_WithoutPort_AdvertisesDefaultPortAndSixServices()
    {
        var container = new ServiceContainer("id-7", "quest", null, null, null, null, null, null, null, null, IPAddress.Loopback);

        var record = container.RegisteredComponent;
        Assert.Equal(1502, container.Port);
        Assert.Equal(1502, record.Port);
        Assert.Equal("127.0.0.1", record.Ip);
        Assert.Equal(("id-7", "quest"), (record.Id, record.Name));
        // Six names are advertised although a container holds eight adapters, as the LogRequests
        // test counts; HandSkeletonService is one of those left out.
        Assert.Equal(["GameService", "VornaService", "DrawService", "AnchorService", "CameraService", "RenderService"], record.Services);
        Assert.DoesNotContain("HandSkeletonService", record.Services);
        Assert.Equal(ComponentType.Zudcomponent, record.Type);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogRequests_SetsEveryAdapter(bool value)
    {
        var container = _harness.Create(LoopbackZud.SilentUdpPort());
        // Starting from the opposite value keeps the check from passing merely because the
        // adapters already had the expected one.
        container.LogRequests = !value;

        container.LogRequests = value;

        Assert.Equal(8, container.Adapters.Count);
        Assert.All(container.Adapters, a => Assert.Equal(value, a.LogRequests));
    }

    [Fact]
    public async Task Start_ServesEightServices_AndRestartsOnSamePort()
    {
        var container = _harness.Create(LoopbackZud.SilentUdpPort());

        container.Start();
        // A repeated Start only warns and leaves the running services alone, and a repeated
        // shutdown below does the same. Hence one warning of each kind.
        container.Start();
        await CallServicesAsync(container.Port);
        await container.ShutdownAsync();
        await container.ShutdownAsync();
        container.Start();
        await CallServicesAsync(container.Port);

        Assert.Equal(1, _harness.Log.Count("Warning", "ServiceContainer: Cannot start service. Service is already running."));
        Assert.Equal(1, _harness.Log.Count("Warning", "Cannot stop service. Service is not running."));
        Assert.Equal(1, _harness.Log.Count("Info", "ServiceContainer.ShutdownAsync successfully completed."));
        // Three Start calls give two of these lines, because the refused one never gets as far as
        // writing it.
        Assert.Equal(2, _harness.Log.Count("Info", "ServiceContainer is starting services on 127.0.0.1:" + container.Port + "."));
        Assert.True(container.IsRunning);
    }

    [Fact]
    public async Task Start_PortInUse_FailsToCallerAndStartsLaterWhenFreed()
    {
        // Port 0 lets the system choose a free port, which the listener then holds so that the
        // container cannot bind it.
        var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var port = ((IPEndPoint)blocker.LocalEndpoint).Port;
        var container = _harness.Create(LoopbackZud.SilentUdpPort(), port);

        // The bind error must reach the caller of Start directly. IsRunning has to stay false
        // afterwards, or the retry on the same container would count as already running.
        Assert.ThrowsAny<IOException>(container.Start);
        Assert.False(container.IsRunning);
        blocker.Stop();
        container.Start();

        Assert.True(container.IsRunning);
        await CallServicesAsync(port);
    }

    [Fact]
    public async Task Shutdown_WithOpenStreamIgnoringCancellation_EndsWithinGracePeriod()
    {
        var container = _harness.Create(LoopbackZud.SilentUdpPort());
        container.ShutdownGracePeriod = TimeSpan.FromMilliseconds(500);
        var hands = new EndlessHands();
        // Slot 6 must be the hand skeleton adapter's. The swap comes before Start so that the
        // server serves the replacement.
        container.ReplaceAdapter(6, hands);
        container.Start();
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:" + container.Port);
        using var call = new Kelvo.GRPC.DGS.HandSkeletonService.HandSkeletonServiceClient(channel).StartStreaming(new Empty());
        // Left pending on purpose: it completes only when the shutdown breaks the stream, and is
        // awaited at the end for its RpcException.
        var read = call.ResponseStream.MoveNext();
        // Without this wait the shutdown could finish before the call had reached the handler, and
        // the grace period would not be tested.
        Assert.True(hands.Started.Wait(TimeSpan.FromSeconds(10)));

        var clock = Stopwatch.StartNew();
        await container.ShutdownAsync();
        clock.Stop();

        // The grace period, Kestrel's own short abort wait and some slack.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        Assert.False(container.IsRunning);
        await Assert.ThrowsAsync<RpcException>(() => read);
    }

    [Fact]
    public async Task Shutdown_RightAfterStart_DuringDiscovery_EndsLoopAndStops()
    {
        var container = _harness.Create(LoopbackZud.SilentUdpPort());
        container.Start();
        // The discovery port never answers, so once this line is logged the loop is still inside
        // its attempt when the shutdown comes.
        Assert.True(_harness.Log.WaitFor("Info", "is discovering ZUD at discovery port", TestTimeout));

        await container.ShutdownAsync();

        var lines = _harness.Log.Lines.Select(l => l.Text).ToList();
        var cancelled = lines.IndexOf("TryGetRegistrationService was cancelled.");
        var reconnect = lines.IndexOf("Connection to ZUD lost, trying to reconnect!");
        var lost = lines.IndexOf("Connection to ZUD lost!");
        // IndexOf gives -1 for a missing line. With the first index at least 0, the rising order
        // also proves that the other two lines exist.
        Assert.True(cancelled >= 0 && cancelled < reconnect && reconnect < lost, string.Join("\n", lines));
        Assert.False(container.IsRunning);
        Assert.False(container.IsConnected);
    }

    internal static readonly TimeSpan TestTimeout = TimeSpan.FromSeconds(15);

    private static async Task CallServicesAsync(int port)
    {
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:" + port);

        // Answered on the calling thread: a real reply from the scene-object servant.
        var time = await new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(channel).GetPyTimeAsync(new Empty());
        Assert.True(time.Value > 0);

        // A service the scene does not have answers Unimplemented.
        var error = await Assert.ThrowsAsync<RpcException>(async () => await new Kelvo.GRPC.DGS.GameService.GameServiceClient(channel)
            .GetStateAsync(new Empty(), deadline: DateTime.UtcNow.AddSeconds(10)));
        // A failed connection or a missed deadline also throws RpcException, so only the status
        // code shows that the server itself answered.
        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    /// <summary>A hand stream that never ends and does not even watch its call's token: the worst peer-facing case.</summary>
    private sealed class EndlessHands : HandSkeletonServiceAdapter
    {
        public EndlessHands()
            : base(null)
        {
        }

        /// <summary>
        /// Set on the server's thread once the handler runs, and waited for by the test.
        /// </summary>
        public ManualResetEventSlim Started { get; } = new();

        public override Task StartStreaming(Empty request, IServerStreamWriter<TwoHandsInfoResponse> responseStream, ServerCallContext context)
        {
            Started.Set();
            // Nothing keeps the source, so its task can never complete and the call lasts until
            // the server aborts it.
            return new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously).Task;
        }
    }
}
