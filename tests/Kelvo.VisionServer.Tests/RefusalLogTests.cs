using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.GRPC.ZAV;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Tests;

/// <summary>What a peer's bad requests leave in the server's log: one line per method and reason, then a count.</summary>
public sealed class RefusalLogTests : IAsyncLifetime
{
    // A length-delimited field that claims more bytes than follow, and a field number of zero.
    private static readonly byte[] Truncated = [0x0A, 0x7F, 0x01];
    private static readonly byte[] ZeroTag = [0x00, 0x01];

    private static readonly Marshaller<byte[]> Raw = Marshallers.Create(static (byte[] b) => b, static b => b);

    private readonly ManualClock _clock = new();
    private readonly CapturingLoggerProvider _logs = new();
    private VisionServerHost _server = null!;
    private GrpcChannel _channel = null!;

    public async Task InitializeAsync()
    {
        _server = await VisionServerHost.StartAsync(new VisionServerOptions { Clock = _clock, LoggerProvider = _logs });
        _channel = Open();
    }

    public async Task DisposeAsync()
    {
        _channel.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task UnparsableRequests_OneLinePerMethodAndReason_WithoutStackTrace()
    {
        for (var i = 0; i < 3; i++)
            await SendRawAsync("Kelvo.SkeletonService", "SendHands", Truncated);
        await SendRawAsync("Kelvo.SkeletonService", "SendHands", ZeroTag);
        await SendRawAsync("Kelvo.ObjectDetectionService", "TrackItem", Truncated);
        await SendRawAsync("Kelvo.ObjectDetectionService", "TrackItem", Truncated);

        var lines = await WaitForErrorsAsync(3);
        Assert.Single(lines, l => l.Contains("'SendHands'", StringComparison.Ordinal) && l.Contains("the input ended unexpectedly", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("'SendHands'", StringComparison.Ordinal) && l.Contains("invalid tag (zero)", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("'TrackItem'", StringComparison.Ordinal) && l.Contains("the input ended unexpectedly", StringComparison.Ordinal));
        // The exception stays out: a console writes its whole stack trace beside the line.
        Assert.All(_logs.Entries, e => Assert.Null(e.Exception));

        // Quiet for longer than a failure lasts: the next refusal ends the first and tells its count.
        _clock.Advance(TimeSpan.FromSeconds(6));
        await SendRawAsync("Kelvo.ObjectDetectionService", "TrackItem", ZeroTag);
        var ended = await WaitForErrorsAsync(lines.Count + 3);
        Assert.Single(ended, l => l.Contains("'SendHands'", StringComparison.Ordinal) && l.EndsWith("(ended after 3 times in 6 s)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RejectedReports_FromTwoPeers_OneLinePerMethodAndReason()
    {
        using var second = Open();
        var tooLong = new HandsInfoRequest { SkeletonId = new string('s', 10_000) };
        foreach (var channel in new[] { _channel, second, _channel })
            await Assert.ThrowsAsync<RpcException>(async () => await new SkeletonService.SkeletonServiceClient(channel).SendHandsAsync(tooLong));
        var notFinite = new HandsInfoRequest { SkeletonId = "person-1", HeadLocalRotation = new Kelvo.Core.Quaternion { X = float.NaN, W = 1f } };
        await Assert.ThrowsAsync<RpcException>(async () => await new SkeletonService.SkeletonServiceClient(second).SendHandsAsync(notFinite));

        var rejected = _logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Rejected SendHands", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, rejected.Length);
        Assert.Contains("SkeletonId", rejected[0].Message, StringComparison.Ordinal);
        Assert.Contains("HeadLocalRotation", rejected[1].Message, StringComparison.Ordinal);
    }

    private GrpcChannel Open() =>
        GrpcChannel.ForAddress("http://127.0.0.1:" + _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private async Task SendRawAsync(string service, string method, byte[] body)
    {
        var call = new Method<byte[], byte[]>(MethodType.Unary, service, method, Raw, Raw);
        await Assert.ThrowsAsync<RpcException>(async () => await _channel.CreateCallInvoker().AsyncUnaryCall(call, null, default, body));
    }

    // The host writes its error after the status has gone out: wait for the lines, not for the call.
    private async Task<IReadOnlyList<string>> WaitForErrorsAsync(int count)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var lines = _logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            if (lines.Length >= count)
                return lines;
            Assert.False(timeout.IsCancellationRequested, "waited 10 s for " + count + " error lines; the log has: " + string.Join(" / ", lines));
            await Task.Delay(10);
        }
    }

    /// <summary>A clock the test moves: it drives the log gate (and would drive the frames of any open stream).</summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UnixEpoch.AddYears(56).UtcTicks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
