/*
 * Runs a DiscoveryServer on loopback and checks its replies, its written lines and its behaviour
 * when another server already holds the port. xUnit builds a new instance for each test case and
 * awaits InitializeAsync first, so a case has its own server and its own captured lines. Requests
 * go through Loopback.AskAsync to the port the server reports, and DisposeAsync stops the server
 * afterwards, even when the test has stopped it already.
 */
using System.Text;
using Kelvo.Discovery.Tests.Infrastructure;

namespace Kelvo.Discovery.Tests.Lan;

public class DiscoveryServerTests : IAsyncLifetime
{
    private readonly CapturingLines _lines = new();
    private DiscoveryServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new DiscoveryServer(Loopback.Options(_lines));
        // Port 0 lets the system pick a free port, so tests must read the real one from
        // _server.Port. The registration port 4321 is what a matching client gets back as text.
        await _server.Start(new Config.DiscoveryConfig { DiscoveryPort = 0, RegistrationPort = 4321 }, isExitUponOtherDiscovery: false);
    }

    public Task DisposeAsync() => _server.Stop();

    [Theory]
    [InlineData("1.0.0", "4321")]
    [InlineData("1.0.1", "Version mismatch. Server version is: 1.0.0. Client version is: 1.0.1")]
    [InlineData("1.0.0 ", "Version mismatch. Server version is: 1.0.0. Client version is: 1.0.0 ")]
    [InlineData("", "Version mismatch. Server version is: 1.0.0. Client version is: ")]
    public async Task Reply_ToRequest_IsTheExactText(string request, string expected)
    {
        var reply = await Loopback.AskAsync(_server.Port, request);

        Assert.Equal(expected, reply);
        // Awaited rather than asserted, because the reply may arrive before the line is captured.
        await _lines.WaitForAsync(l => l == "DiscoveryServer received: " + request + ". Version matches: " + (request == "1.0.0" ? "True" : "False"));
    }

    [Fact]
    public async Task OversizedRequest_GetsACappedEcho_AndTheServerKeepsAnswering()
    {
        var huge = Encoding.UTF8.GetBytes(new string('x', 65000));

        var reply = await Loopback.AskAsync(_server.Port, huge);
        var next = await Loopback.AskAsync(_server.Port, "1.0.0");

        Assert.Equal("Version mismatch. Server version is: 1.0.0. Client version is: " + new string('x', DiscoveryServer.MaxEchoedRequestBytes), reply);
        Assert.Equal("4321", next);
    }

    [Fact]
    public void Cap_CutsAtACharacterBoundary()
    {
        // 2-byte characters: an odd byte limit must not split one.
        var text = new string('é', DiscoveryServer.MaxEchoedRequestBytes);

        var capped = DiscoveryServer.Cap(text + "é");

        // Each é takes two bytes in UTF-8, so half the limit remains, rounded down: a limit of 5
        // bytes would keep 2 characters and leave one byte unused.
        Assert.Equal(DiscoveryServer.MaxEchoedRequestBytes / 2, capped.Length);
        Assert.Equal("short", DiscoveryServer.Cap("short"));
    }

    [Fact]
    public async Task Stop_EndsTheListeningWithoutAFailureLine_AndAnswersNoMore()
    {
        var port = _server.Port;

        // Stop completes once the listening task has ended, so every line it will write is there.
        await _server.Stop();
        var reply = await Loopback.AskAsync(port, "1.0.0", timeoutMs: 300);

        Assert.Null(reply);
        Assert.DoesNotContain(_lines.Output, l => l.StartsWith("Failed", StringComparison.Ordinal));
        Assert.Contains("Starting discovery server on port " + port.ToString(System.Globalization.CultureInfo.InvariantCulture), _lines.Output);
    }

    [Fact]
    public async Task Probe_FindingAServerOfAnotherVersion_FailsTheStartOrEndsTheProcess()
    {
        var other = new DiscoveryServer(Loopback.Options());
        await other.Start(new Config.DiscoveryConfig { Version = "9.9.9", DiscoveryPort = 0 }, false);
        try
        {
            var probeLines = new CapturingLines();
            var exitCodes = new List<int>();
            var options = Loopback.Options(probeLines, exitCodes.Add);

            // With the flag false the probe just throws, and the exit callback stays unused.
            var failed = await Assert.ThrowsAsync<ApplicationException>(() => DiscoveryServer.CheckForOtherDiscovery(other.Port, false, options));
            Assert.Empty(exitCodes);

            var starting = new DiscoveryServer(options);
            // With the flag true the callback gets exit code 1. This one returns instead of ending
            // the process, so the exception still follows and can be checked.
            await Assert.ThrowsAsync<ApplicationException>(
                () => starting.Start(new Config.DiscoveryConfig { DiscoveryPort = other.Port }, isExitUponOtherDiscovery: true));

            Assert.Equal(DiscoveryServer.OtherDiscoveryMessage, failed.Message);
            Assert.Equal([1], exitCodes);
            Assert.Contains(DiscoveryServer.OtherDiscoveryMessage, probeLines.Output);
            Assert.Equal(0, starting.Port);
        }
        finally
        {
            await other.Stop();
        }
    }
}
