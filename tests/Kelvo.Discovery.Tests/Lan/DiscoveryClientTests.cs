/*
 * Runs the discovery client against a real server, a responder with a fixed text and ports where
 * nobody answers, to pin its results, retries and log lines. The numbers after the cancellation
 * token in Discover are the receive time-out and the pause between tries, both in milliseconds,
 * and the number of tries. DiscoveryClient.ConnectionAttempts is shared by the whole process, so
 * the class belongs to the collection that does not run in parallel. Running out of tries or being
 * cancelled gives a failed response, while a reply that is no port throws.
 */
using System.Net;
using Kelvo.Discovery.Tests.Infrastructure;

namespace Kelvo.Discovery.Tests.Lan;

[Collection(ProcessWideState.Name)]
public class DiscoveryClientTests
{
    private readonly CapturingLines _lines = new();

    [Fact]
    public async Task Discover_AgainstAServer_ReturnsTheRegistrationEndpoint()
    {
        var server = new DiscoveryServer(Loopback.Options());
        // Discovery port 0 lets the system choose, so the client aims at server.Port; 4321 is only
        // announced in the reply.
        await server.Start(new Config.DiscoveryConfig { DiscoveryPort = 0, RegistrationPort = 4321 }, false);
        try
        {
            var response = await new DiscoveryClient(Loopback.Options(_lines)).Discover(server.Port, default, 2000, 10, 3);

            Assert.True(response.Success);
            Assert.Equal("4321", response.Message);
            // The end point joins the address that replied with the port in the message, not with
            // the port the reply came from.
            Assert.Equal(new IPEndPoint(IPAddress.Loopback, 4321), response.RemoteEndPoint);
            Assert.Equal(0, DiscoveryClient.ConnectionAttempts);
            Assert.Contains("DiscoveryClient sent: 1.0.0 ", _lines.Output);
            Assert.Contains(_lines.Output, l => l.StartsWith("Client got response: DiscoveryResponse succeeded. RemoteEndPoint:127.0.0.1:", StringComparison.Ordinal));
        }
        finally
        {
            await server.Stop();
        }
    }

    [Fact]
    public async Task Discover_WithNoNetworkRoute_AsksTheLoopbackOnceATryAndSaysSoOnce()
    {
        var server = new DiscoveryServer(Loopback.Options());
        await server.Start(new Config.DiscoveryConfig { DiscoveryPort = 0, RegistrationPort = 4321 }, false);
        // Unlike Loopback.Options, this names no target address; the throwing LocalAddress plays a
        // machine without a network route.
        var options = new DiscoveryOptions
        {
            Lines = _lines,
            LocalAddress = () => throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.NetworkUnreachable),
        };
        try
        {
            // No server on the first port: one try asks the loopback alone, where no broadcast can leave.
            var silent = await new DiscoveryClient(options).Discover(Ports.FreeUdpPort(), default, 50, 10, 2);
            var found = await new DiscoveryClient(options).Discover(server.Port, default, 2000, 10, 3);

            Assert.False(silent.Success);
            Assert.True(found.Success);
            Assert.Equal(new IPEndPoint(IPAddress.Loopback, 4321), found.RemoteEndPoint);
            // Two lines come from the silent run, which uses up both tries, and one from the run
            // that succeeds at its first; asking a second address in a try would raise the count.
            Assert.Equal(3, _lines.Output.Count(l => l == "DiscoveryClient sent: 1.0.0 "));
            // The line must appear once over both clients, not once for each client or try.
            Assert.Single(_lines.Output, Kelvo.Vorna.SDK.Utilities.NetworkUtils.NoRouteLine);
            Assert.DoesNotContain(_lines.Output, l => l.StartsWith("Failed in", StringComparison.Ordinal));
        }
        finally
        {
            await server.Stop();
        }
    }

    /// <summary>
    /// None of these replies is a usable port: two are not numbers, 70000 lies above the limit of
    /// 65535 and -1 lies below zero.
    /// </summary>
    [Theory]
    [InlineData("Version mismatch. Server version is: 2.0.0. Client version is: 1.0.0")]
    [InlineData("abc")]
    [InlineData("70000")]
    [InlineData("-1")]
    public async Task Discover_WithAReplyThatIsNoPort_FailsWithAReplyError(string reply)
    {
        using var responder = new FixedResponder(reply);

        var error = await Assert.ThrowsAsync<DiscoveryReplyException>(
            () => new DiscoveryClient(Loopback.Options(_lines)).Discover(responder.Port, default, 2000, 10, 5));

        // The exception has to stay a FormatException, so that a handler for the base type catches
        // it too.
        Assert.IsAssignableFrom<FormatException>(error);
        Assert.Equal(reply, error.Reply);
        // Zero although five tries were allowed: a bad reply ends discovery at once and is not
        // retried.
        Assert.Equal(0, DiscoveryClient.ConnectionAttempts);
    }

    [Fact]
    public async Task Discover_WithNoServer_RunsOutOfTries()
    {
        var port = Ports.FreeUdpPort();

        var response = await new DiscoveryClient(Loopback.Options(_lines)).Discover(port, default, 50, 10, 3);

        Assert.False(response.Success);
        Assert.Equal("Failed to discovery", response.Message);
        Assert.Null(response.RemoteEndPoint);
        // The counter leaves out the first try, so three tries end at 2, while the log holds one
        // failed response for each of the three.
        Assert.Equal(2, DiscoveryClient.ConnectionAttempts);
        Assert.Equal(3, _lines.Output.Count(l => l == "Client got response: DiscoveryResponse failed. RemoteEndPoint:. Message: SocketException (socket is probably disposed)."));
    }

    [Fact]
    public async Task Discover_WhenCancelled_SendsNothing()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call, so the token has to be checked ahead of the first send; the
        // empty log shows that no request was reported.
        cancelled.Cancel();

        var response = await new DiscoveryClient(Loopback.Options(_lines)).Discover(Ports.FreeUdpPort(), cancelled.Token, 50, 10, 3);

        Assert.Equal("Failed to discovery", response.Message);
        Assert.Empty(_lines.Output);
    }

    /// <summary>
    /// The long value picks the stage under test: 60000 and 10 hold the client in the receive, 10
    /// and 60000 in the pause.
    /// </summary>
    [Theory]
    [InlineData(60000, 10)]
    [InlineData(10, 60000)]
    public async Task Discover_CancelledWhileWaiting_EndsAtOnce(int timeoutInMs, int retryIntervalInMs)
    {
        // A shutdown cancels discovery mid-receive or mid-pause; neither may hold it for its full length.
        using var cancel = new CancellationTokenSource();
        // With int.MaxValue tries the client does not give up by itself within the test, so the
        // cancel has to end it.
        var discovery = new DiscoveryClient(Loopback.Options(_lines)).Discover(Ports.FreeUdpPort(), cancel.Token, timeoutInMs, retryIntervalInMs, int.MaxValue);

        // The request's line comes just before the receive; the end of the first receive just before the pause.
        var stage = timeoutInMs > retryIntervalInMs ? " sent: " : "Client got response: ";
        await _lines.WaitForAsync(l => l.Contains(stage, StringComparison.Ordinal), TimeSpan.FromSeconds(10));

        cancel.Cancel();
        // Ten seconds is well below the 60-second receive or pause, so a client that sat it out
        // would fail here.
        var response = await discovery.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(response.Success);
        Assert.Equal("Failed to discovery", response.Message);
    }

    [Fact]
    public async Task TryGetRegistrationService_FindsTheServer_AndGivesAClientForIt()
    {
        var server = new DiscoveryServer(Loopback.Options());
        await server.Start(new Config.DiscoveryConfig { DiscoveryPort = 0, RegistrationPort = 4322 }, false);
        try
        {
            var (found, client) = await ZUDUtil.TryGetRegistrationService(server.Port, Loopback.Options());
            // A using declaration accepts null, so a search that finds nothing still reaches the
            // assertion below.
            using var owned = client;

            Assert.True(found);
            // The client points at the announced registration port, not at the discovery port that
            // was asked.
            Assert.Equal("127.0.0.1:4322", client!.EndPoint);
        }
        finally
        {
            await server.Stop();
        }
    }
}
