using System.Collections.Concurrent;
using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.GRPC.DGS;
using Kelvo.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Protocol.Tests;

public class GrpcServerHostTests
{
    [Fact]
    public async Task FreePort_IsReadBack_AndAHandlerFailureReachesTheSink()
    {
        var lines = new ConcurrentQueue<(LogLevel Level, string Text)>();
        await using var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { Log = (level, category, message, e) => lines.Enqueue((level, category + " " + message + " " + e?.Message)) },
            map => map.Map(new Throwing()));

        Assert.NotEqual(0, host.Port);
        Assert.Equal("http://127.0.0.1:" + host.Port, host.Uri);
        using var channel = GrpcChannel.ForAddress(host.Uri);
        var error = await Assert.ThrowsAsync<RpcException>(() => new GameService.GameServiceClient(channel).GetStateAsync(new Kelvo.Core.Empty()).ResponseAsync);
        Assert.Equal(StatusCode.Unknown, error.StatusCode);

        // The line names the rpc and carries the exception's text; nothing below warning is passed on.
        Assert.Contains(lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("GetState", StringComparison.Ordinal) && l.Text.Contains("state is broken", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level < LogLevel.Warning);
    }

    [Fact]
    public async Task TakenPort_FailsTheStart_AndStoppingTwiceIsHarmless()
    {
        var first = await GrpcServerHost.StartAsync(new GrpcServerHostOptions(), map => map.Map(new Throwing()));
        await Assert.ThrowsAnyAsync<IOException>(() => GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { Address = IPAddress.Loopback, Port = first.Port }, map => map.Map(new Throwing())));

        await first.StopAsync();
        await first.DisposeAsync();

        // The port is free again once stopped.
        await using var again = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { Port = first.Port }, map => map.Map(new Throwing()));
        Assert.Equal(first.Port, again.Port);
    }

    private sealed class Throwing : GameService.GameServiceBase
    {
        public override Task<GameStateReply> GetState(Kelvo.Core.Empty request, ServerCallContext context) =>
            throw new InvalidOperationException("state is broken");
    }
}
