/*
 * Checks the server host from outside, over real loopback connections: startup, refusal of bad
 * options or a taken port, a greeting call, and shutdown with open streams. Each test that needs a
 * server starts its own, because these tests stop servers or compete for a port. Every gRPC call
 * takes a token from Timeout, so a server that never answers fails the test instead of hanging the
 * run.
 */
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.VisionServer.Tests;

public sealed class VisionServerHostTests
{
    /// <summary>
    /// The ten seconds start when the token is made and cover the whole call, so later stream reads
    /// that pass CancellationToken.None are bounded too.
    /// </summary>
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    [Fact]
    public async Task DisposeAsync_WithOpenStreams_EndsThemAndReleasesThePort()
    {
        var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        var port = server.Port;
        using var channel = GrpcChannel.ForAddress("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var skeletons = new SkeletonService.SkeletonServiceClient(channel).Register(new Empty(), cancellationToken: Timeout());
        using var frames = new CameraFeedService.CameraFeedServiceClient(channel).GetCameraFeed(new ZavCameraFeedRequest { CameraId = "cam-0" }, cancellationToken: Timeout());
        // A first message from each stream proves that both calls are running on the server;
        // without this wait, disposal might meet no open stream at all.
        Assert.True(await skeletons.ResponseStream.MoveNext(CancellationToken.None));
        Assert.True(await frames.ResponseStream.MoveNext(CancellationToken.None));

        // The limit catches a shutdown that waits for the endless streams to finish by themselves.
        // The second call below checks that disposing twice does not throw.
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        await server.DisposeAsync();

        // Drain what was in flight; the streams then end, cleanly or as a lost connection.
        await DrainAsync(skeletons.ResponseStream);
        await DrainAsync(frames.ResponseStream);
        // Binding the same number again is the proof of release: a port still held would throw
        // IOException, as the next test shows.
        await using var again = await VisionServerHost.StartAsync(new VisionServerOptions { Port = port, LoggerProvider = new CapturingLoggerProvider() });
        Assert.Equal(port, again.Port);
    }

    [Fact]
    public async Task StartAsync_PortInUse_ThrowsIOException()
    {
        await using var first = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });

        await Assert.ThrowsAnyAsync<IOException>(() =>
            VisionServerHost.StartAsync(new VisionServerOptions { Port = first.Port, LoggerProvider = new CapturingLoggerProvider() }));
    }

    /// <summary>
    /// Values just outside a limit where there is one, such as 65536, one past the highest TCP
    /// port. The theory uses ThrowsAnyAsync, so subclasses such as ArgumentOutOfRangeException also
    /// count.
    /// </summary>
    public static TheoryData<VisionServerOptions> BadOptions => new()
    {
        new VisionServerOptions { Address = "localhost" },
        new VisionServerOptions { Port = -1 },
        new VisionServerOptions { Port = 65536 },
        new VisionServerOptions { FrameRate = 0 },
        new VisionServerOptions { FrameRate = 241 },
        new VisionServerOptions { CalibrationDuration = TimeSpan.FromSeconds(-1) },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task StartAsync_BadOptions_ThrowsArgumentException(VisionServerOptions options) =>
        await Assert.ThrowsAnyAsync<ArgumentException>(() => VisionServerHost.StartAsync(options));

    [Fact]
    public async Task Zav_Greeting_AnsweredOnTheSamePort()
    {
        await using var server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = new CapturingLoggerProvider() });
        using var channel = GrpcChannel.ForAddress("http://" + server.Endpoint);

        var reply = await new Zav.ZavClient(channel).SayHelloSingleAsync(new HelloRequest { Name = "headset" }, cancellationToken: Timeout());

        Assert.Equal("Hello headset", reply.Message);
    }

    /// <summary>
    /// Reads and discards messages until the stream ends. The three listed statuses count as an
    /// end, since a stopped server may cut the connection; any other status fails the test.
    /// </summary>
    private static async Task DrainAsync<T>(IAsyncStreamReader<T> stream)
    {
        try
        {
            while (await stream.MoveNext(CancellationToken.None))
            {
            }
        }
        catch (RpcException e) when (e.StatusCode is StatusCode.Unavailable or StatusCode.Cancelled or StatusCode.Internal)
        {
        }
    }
}
