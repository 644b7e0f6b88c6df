/*
 * Starts real GrpcServerHost instances on the loopback address and checks port handling, log
 * filtering and shutdown. The service they map fails in its handler, so one client call is enough
 * to produce a server-side error line. Log lines are collected through the Log callback of the
 * options, and each test owns the hosts it starts.
 */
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
        // The callback can run on server threads while the test reads, so the collection must be
        // concurrent.
        var lines = new ConcurrentQueue<(LogLevel Level, string Text)>();
        await using var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { Log = (level, category, message, e) => lines.Enqueue((level, category + " " + message + " " + e?.Message)) },
            map => map.Map(new Throwing()));

        // No port was asked for, so the system picks a free one; the host must report that number,
        // not 0.
        Assert.NotEqual(0, host.Port);
        Assert.Equal("http://127.0.0.1:" + host.Port, host.Uri);
        using var channel = GrpcChannel.ForAddress(host.Uri);
        var error = await Assert.ThrowsAsync<RpcException>(() => new GameService.GameServiceClient(channel).GetStateAsync(new Kelvo.Core.Empty()).ResponseAsync);
        // gRPC reports an exception that is not an RpcException to the client as Unknown.
        Assert.Equal(StatusCode.Unknown, error.StatusCode);

        // The line names the rpc and carries the exception's text; nothing below warning is passed on.
        Assert.Contains(lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("GetState", StringComparison.Ordinal) && l.Text.Contains("state is broken", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level < LogLevel.Warning);
    }

    // The servants' level opens everything; the host's own categories still pass on warnings and above only.
    [Theory]
    [InlineData("Grpc.AspNetCore.Server.ServerCallHandler")]
    [InlineData("Microsoft.AspNetCore.Server.Kestrel")]
    public async Task HostCategories_AWarningReachesTheSink_AnInformationLineDoesNot(string category)
    {
        var lines = new ConcurrentQueue<(LogLevel Level, string Category, string Text)>();
        await using var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { MinimumLevel = LogLevel.Debug, Log = (level, c, message, _) => lines.Enqueue((level, c, message)) },
            map => map.Map(new Throwing()));
        // Taking the factory from the running host sends the lines below through its real filters,
        // without needing a failing call for each category.
        var factory = (ILoggerFactory)host.Services.GetService(typeof(ILoggerFactory))!;

        factory.CreateLogger(category).LogInformation("an information line");
        factory.CreateLogger(category).LogWarning("a warning line");
        // Same level as the dropped line above, but outside the host's categories, so MinimumLevel
        // Debug lets it through.
        factory.CreateLogger("Kelvo.Servant").LogInformation("a servant's information line");

        Assert.Contains((LogLevel.Warning, category, "a warning line"), lines);
        Assert.DoesNotContain(lines, l => l.Text == "an information line");
        Assert.Contains((LogLevel.Information, "Kelvo.Servant", "a servant's information line"), lines);
        Assert.DoesNotContain(lines, l => l.Level < LogLevel.Warning && (l.Category.StartsWith("Microsoft", StringComparison.Ordinal) || l.Category.StartsWith("Grpc", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task TakenPort_FailsTheStart_AndStoppingTwiceIsHarmless()
    {
        var first = await GrpcServerHost.StartAsync(new GrpcServerHostOptions(), map => map.Map(new Throwing()));
        // The first host still listens on this port, so binding it again must fail the start
        // itself rather than a later call.
        await Assert.ThrowsAnyAsync<IOException>(() => GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { Address = IPAddress.Loopback, Port = first.Port }, map => map.Map(new Throwing())));

        // Disposal after an explicit stop must not throw, since callers may do both.
        await first.StopAsync();
        await first.DisposeAsync();

        // The port is free again once stopped.
        await using var again = await GrpcServerHost.StartAsync(new GrpcServerHostOptions { Port = first.Port }, map => map.Map(new Throwing()));
        // Port stays readable on the disposed host, which is how the second start could ask for
        // the same number.
        Assert.Equal(first.Port, again.Port);
    }

    private sealed class Throwing : GameService.GameServiceBase
    {
        /// <summary>
        /// Throws before any task exists, so the failure leaves the handler synchronously.
        /// </summary>
        public override Task<GameStateReply> GetState(Kelvo.Core.Empty request, ServerCallContext context) =>
            throw new InvalidOperationException("state is broken");
    }
}
