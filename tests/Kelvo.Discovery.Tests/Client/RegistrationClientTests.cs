/*
 * Checks the registration client against a live server on the loopback: when its listen call
 * starts and ends, what a throwing handler does, how a shutdown affects a later register, and how
 * the end point is written. xunit makes a new instance of the class for each test, so the server
 * and the captured lines are not shared between tests. Clients made through the server helper are
 * disposed by it before the server stops. The client's loops run in the background, so tests wait
 * for an event or a log line before they assert.
 */
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;
using ZUD.Core;

namespace Kelvo.Discovery.Tests.Client;

public class RegistrationClientTests : IAsyncLifetime
{
    private const string Starts = "RegistrationClient starts ListenToComponentsLoop.";

    private readonly TestRegistrationServer _server = new();
    private readonly CapturingLines _lines = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Handlers_ShareOneListenCall_ThatEndsWithTheLastOne()
    {
        var client = _server.NewClient(_lines);
        var first = new ComponentEvents();
        var second = new ComponentEvents();

        client.ComponentListChanged += first.Handler;
        client.ComponentListChanged += second.Handler;
        // With one of two handlers gone the listen call must go on, so the second still gets the
        // record added next.
        client.ComponentListChanged -= first.Handler;
        _server.Service.Add(new ComponentList { Components = { TestRegistrationServer.Record("a") } });
        await second.NextAsync();
        client.ComponentListChanged -= second.Handler;
        // Waiting for this line lets the first loop finish before a handler is added again.
        await _lines.WaitForAsync(l => l == "RegistrationClient ListenToComponentsLoop canceled.");
        client.ComponentListChanged += first.Handler;
        var state = await first.NextAsync();

        // Three subscriptions give two starts: the first two share a loop, and the one made after
        // the last removal opens another.
        Assert.Equal(2, _lines.Output.Count(l => l == Starts));
        // The record was already on the server when this subscription began, so it arrives as
        // current state.
        Assert.Equal(ComponentChangedType.ComponentCurrentState, state.Type);
        Assert.Contains(_lines.Output, l => l.StartsWith("RegistrationClient received Type: Component", StringComparison.Ordinal) && l.EndsWith(" Components: a.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ThrowingHandler_EndsListening_WithTheFailureLine()
    {
        var client = _server.NewClient(_lines);
        var calls = 0;
        client.ComponentListChanged += (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("handler broke");
        };

        _server.Service.Add(new ComponentList { Components = { TestRegistrationServer.Record("a") } });
        // This line shows that the loop has ended, so the next record is added when nobody is
        // listening.
        await _lines.WaitForAsync(l => l == "RegistrationClient failed in ListenToComponentsLoop. Error: handler broke");
        _server.Service.Add(new ComponentList { Components = { TestRegistrationServer.Record("b") } });

        Assert.Equal(1, calls);
        Assert.DoesNotContain(_lines.Output, l => l.Contains("Components: b.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Shutdown_BeforeTheLoopRuns_EndsRegisterAndRaisesConnectionLost()
    {
        var client = _server.NewClient(_lines);
        var lost = 0;
        client.ConnectionLost += (_, _) => lost++;

        // Shutdown comes first, so Register meets a client that is already stopped; the ten-second
        // bound turns a hang into a failure.
        client.Shutdown();
        await client.Register([TestRegistrationServer.Record("a")]).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, lost);
        Assert.Empty(_server.Service.Components);
        // The client's own shutdown is an ordinary stop, not a failure.
        Assert.Contains("RegistrationClient KeepAliveLoop canceled.", _lines.Output);
        Assert.DoesNotContain(_lines.Output, l => l.Contains("failed in", StringComparison.Ordinal));
    }

    [Fact]
    public void Constructors_AgreeOnTheEndPointText()
    {
        using var byText = new RegistrationClient("10.1.2.3", 1501);
        using var byEndPoint = new RegistrationClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("10.1.2.3"), 1501));

        Assert.Equal("10.1.2.3:1501", byText.EndPoint);
        Assert.Equal(byText.EndPoint, byEndPoint.EndPoint);
    }
}
