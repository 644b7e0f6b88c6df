using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Host;

public class DefaultOutWriterTests : EngineFixture
{
    public DefaultOutWriterTests()
    {
        // This thread becomes the main thread, so each line reaches the engine log as it is written.
        ServiceManager.RecreateDispatcherHost();
    }

    // Each row writes through the console as a logger or a caller might; the lines are what the log must hold.
    public static TheoryData<string, Action, string[]> Writes => new()
    {
        { "parts of a line", () => { Console.Write("a"); Console.Write('b'); Console.Write(1.5); Console.WriteLine(); }, ["ab1.5"] },
        { "a whole line through Write", () => Console.Out.Write("warn: refused\n"), ["warn: refused"] },
        { "two lines in one Write", () => Console.Out.Write("one\ntwo\n"), ["one", "two"] },
        { "a CR LF line end", () => Console.Out.Write("cr\r\n"), ["cr"] },
        { "a format", () => Console.WriteLine("x {0}", 3), ["x 3"] },
        { "characters", () => { Console.Out.Write(['h', 'i', '?'], 0, 2); Console.Out.WriteLine(['!']); }, ["hi!"] },
        { "a span", () => Console.Out.WriteLine("span".AsSpan()), ["span"] },
        { "an object", () => Console.WriteLine((object)7), ["7"] },
        { "an empty line", () => Console.WriteLine(string.Empty), [string.Empty] },
        { "a line begun by Write and ended by WriteLine", () => { Console.Write("begun "); Console.WriteLine("ended"); }, ["begun ended"] },
        { "text without a line end yet", () => Console.Write("pending"), [] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryOverload_ReachesTheLog_LineByLine(string what, Action write, string[] expected)
    {
        Log.Clear();

        write();

        Assert.True(expected.SequenceEqual(Log.Infos()), what + ": " + string.Join(" | ", Log.Infos()));
    }

    [Fact]
    public async Task InProcessVisionServer_RefusalWrittenThroughItsConsoleLogger_ReachesTheLog()
    {
        // The vision server's own console logger writes each line with Write, on its own thread.
        await using var vision = await Kelvo.VisionServer.VisionServerHost.StartAsync(new Kelvo.VisionServer.VisionServerOptions { Address = "127.0.0.1", Port = 0 });
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress("http://" + vision.Endpoint);
        var feeds = new Kelvo.GRPC.ZAV.CameraFeedService.CameraFeedServiceClient(channel);

        using var call = feeds.GetCameraFeed(new Kelvo.GRPC.ZAV.ZavCameraFeedRequest { CameraId = "no-such-camera" });
        await Assert.ThrowsAsync<Grpc.Core.RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None));

        // Lines from other threads reach the log at the next drain.
        var host = ServiceManager.EnsureDispatcherHost();
        var found = SpinWait.SpinUntil(
            () =>
            {
                host.OnUpdate();
                return Log.Infos().Any(l => l.Contains("Rejected GetCameraFeed of no-such-camera", StringComparison.Ordinal));
            },
            TimeSpan.FromSeconds(30));
        Assert.True(found, "No refusal line within 30 s: " + string.Join(" | ", Log.Infos()));
    }
}
