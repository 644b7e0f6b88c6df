/*
 * Takes registrations over gRPC through their whole life: announcement, keep-alive rounds and an
 * end by silence, a clean close, a lost connection or a stop. The server queries, reads an answer
 * and pauses before it queries again. That pause runs on the test server's own clock, so tests
 * move the exchange on with NextQueryAsync instead of waiting. Raw stubs are used where a client
 * must fall silent or close early, and the real client where it should answer queries by itself.
 * Listeners attached beforehand report the resulting changes.
 */
using Kelvo.Core;
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery.Tests.Registration;

/// <summary>The keep-alive exchange and the change stream over real gRPC on loopback.</summary>
public class RegistrationExchangeTests : IAsyncLifetime
{
    private readonly TestRegistrationServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Register_IsAnnouncedOnce_AndLaterAnswersOnlyRefreshTheBattery()
    {
        var events = await _server.ListenAsync();
        using var call = _server.NewStub(out _).Register();
        var queries = call.ResponseStream;

        // The second answer waits in the stream; the server reads it after its second query and asks a third
        // time only once it has taken it in.
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("headset", battery: 0.5f) } });
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("headset", battery: 0.25f) } });
        for (var query = 0; query < 3; query++)
        {
            // The first query comes without a pause, so the clock has to be moved just before the
            // second and the third.
            if (query > 0)
            {
                await _server.NextQueryAsync();
            }

            Assert.True(await queries.MoveNext(CancellationToken.None).WaitAsync(TestRegistrationServer.Bound));
        }

        var added = await events.NextAsync();
        Assert.Equal(ComponentChangedType.ComponentAdded, added.Type);
        // Needs no waiting: the third query has arrived, so the second answer has been taken in.
        Assert.Equal(0.25f, Assert.Single(_server.Service.Components).BatteryLevel);
        Assert.Equal(1, events.Count);
    }

    [Fact]
    public async Task RealClient_AnswersEveryQuery_AndStaysRegistered()
    {
        var events = await _server.ListenAsync();
        var record = TestRegistrationServer.Record("headset", battery: 0.5f);
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // service's own event call.
        var removed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed on the service itself, so a removal shows here without first travelling
        // through the listener's stream.
        _server.Service.CollectionChanged += (_, e) =>
        {
            if (e.Type == ComponentChangedType.ComponentRemoved)
            {
                removed.TrySetResult();
            }
        };

        // Not awaited, because the task stays open for as long as the registration lasts.
        _ = _server.NewClient().Register([record]);
        await events.NextAsync(ComponentChangedType.ComponentAdded);
        // Changes the very object the client was given. The server ends up with 0.25 only if the
        // client reads the record afresh for a later answer.
        record.BatteryLevel = 0.25f;

        // Two more keep-alive rounds: the server pauses again only once the client has answered the query.
        await _server.NextQueryAsync();
        await _server.NextQueryAsync();
        await _server.NextQueryAsync();

        Assert.False(removed.Task.IsCompleted);
        Assert.Equal(0.25f, Assert.Single(_server.Service.Components).BatteryLevel);
        Assert.Equal(1, events.Count);
    }

    [Fact]
    public async Task SilentClient_IsRemovedWhenTheWindowOfTheQueryItLeavesUnansweredCloses()
    {
        var events = await _server.ListenAsync();
        var stub = _server.NewStub(out _);
        var call = stub.Register();

        // One answer and then silence, with the connection left open.
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("silent") } });
        await events.NextAsync(ComponentChangedType.ComponentAdded);
        await _server.NextQueryAsync();
        // The server must have set its timer before the clock moves. Otherwise the advance could
        // come too early, and the window would be counted from a later moment.
        await _server.Clock.WaitForTimerAsync(ComponentRegistrationService.ReadWindow, TestRegistrationServer.Bound, "The window for the answer to the second query");

        // The last moment of the window still keeps the record; the first one past it ends the call.
        _server.Clock.Advance(ComponentRegistrationService.ReadWindow - TimeSpan.FromTicks(1));
        // Captured now, one tick before the window closes, because the state is gone by the time
        // it is asserted.
        var keptAtTheEdge = _server.Service.Components.Any(c => c.Id == "silent") && events.Count == 1;
        _server.Clock.Advance(TimeSpan.FromTicks(1));
        var removed = await events.NextAsync(ComponentChangedType.ComponentRemoved);

        Assert.True(keptAtTheEdge, "The record left before its answer's window had closed.");
        // The total is one pause before the second query plus one full window; the first answer
        // took no time on this clock.
        Assert.Equal(ComponentRegistrationService.QueryInterval + ComponentRegistrationService.ReadWindow, _server.Clock.Elapsed);
        Assert.Equal("silent", Assert.Single(removed.ComponentList).Id);
        Assert.Contains("Keep Alive Client Disconnect: DeviceComponent:silent, id: silent (10.0.0.7:5000 on platform: OculusQuest)", _server.Lines.Errors);
        Assert.Contains(_server.Lines.Errors, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.EndsWith(" (keep alive)", StringComparison.Ordinal));
        Assert.Empty(_server.Service.Components);
        // Disposed last, so that the client's leaving cannot be what removed the record.
        call.Dispose();
    }

    [Fact]
    public async Task CleanClose_RemovesTheRecord_WithoutDisconnectLines()
    {
        var events = await _server.ListenAsync();
        using var call = _server.NewStub(out _).Register();

        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("tidy") } });
        await events.NextAsync(ComponentChangedType.ComponentAdded);
        // Ends the client's side alone: the server finds the end of the answers rather than a
        // cancelled call, so no disconnect line is due.
        await call.RequestStream.CompleteAsync();

        // The server sees the end of the answers at its next read, after its pause.
        await _server.NextQueryAsync();
        var removed = await events.NextAsync(ComponentChangedType.ComponentRemoved);

        Assert.Equal("tidy", Assert.Single(removed.ComponentList).Id);
        Assert.DoesNotContain(_server.Lines.Errors, l => l.StartsWith("Keep Alive Client Disconnect", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ClosedConnection_RemovesTheRecordAtOnce()
    {
        var events = await _server.ListenAsync();
        var stub = _server.NewStub(out var channel);
        var call = stub.Register();
        await call.RequestStream.WriteAsync(new ComponentList { Components = { TestRegistrationServer.Record("killed") } });
        await events.NextAsync(ComponentChangedType.ComponentAdded);

        // What the server sees of a process that dies: its connection goes away. The server's clock stands
        // still, so no window or keep-alive round can be what removes the record.
        channel.Dispose();
        var removed = await events.NextAsync(ComponentChangedType.ComponentRemoved);

        Assert.Equal("killed", Assert.Single(removed.ComponentList).Id);
        // Confirms that the removal needed no timer: the clock has not moved since the server
        // started.
        Assert.Equal(TimeSpan.Zero, _server.Clock.Elapsed);
    }

    [Fact]
    public async Task Listeners_EachSeeEveryChange_AndALateOneStartsFromTheCurrentState()
    {
        var first = await _server.ListenAsync();
        var second = await _server.ListenAsync();

        _ = _server.NewClient().Register([TestRegistrationServer.Record("a")]);
        _ = _server.NewClient().Register([TestRegistrationServer.Record("b")]);
        // Each registration is an event of its own, so two are awaited for each listener. The two
        // clients run side by side and their order is open, which is why the ids are sorted before
        // they are compared.
        var seenByFirst = new[] { await first.NextAsync(), await first.NextAsync() };
        var seenBySecond = new[] { await second.NextAsync(), await second.NextAsync() };
        var late = new ComponentEvents();
        // Attached by hand to look at the very first event. It must be the current state with both
        // records, whereas the listeners from ListenAsync report an addition first.
        _server.NewClient().ComponentListChanged += late.Handler;
        var state = await late.NextAsync();

        Assert.All(seenByFirst.Concat(seenBySecond), e => Assert.Equal(ComponentChangedType.ComponentAdded, e.Type));
        Assert.Equal(["a", "b"], seenByFirst.SelectMany(e => e.ComponentList).Select(c => c.Id).Order());
        Assert.Equal(["a", "b"], seenBySecond.SelectMany(e => e.ComponentList).Select(c => c.Id).Order());
        Assert.Equal(ComponentChangedType.ComponentCurrentState, state.Type);
        Assert.Equal(["a", "b"], state.ComponentList.Select(c => c.Id).Order());
    }

    [Fact]
    public async Task GetComponents_AnswersEveryRecord()
    {
        // Added on the service directly, so no call or keep-alive round is involved.
        _server.Service.Add(new ComponentList { Components = { TestRegistrationServer.Record("a"), TestRegistrationServer.Record("b") } });

        var list = await _server.NewStub(out _).GetComponentsAsync(new Empty());

        Assert.Equal(["a", "b"], list.Components.Select(c => c.Id).Order());
    }

    [Fact]
    public async Task ServerStop_EndsRegister_AndRaisesConnectionLost()
    {
        var lines = new CapturingLines();
        var client = _server.NewClient(lines);
        var lost = 0;
        client.ConnectionLost += (_, _) => lost++;
        var added = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult, because the removal at the stop raises this event again and SetResult
        // would throw the second time.
        _server.Service.CollectionChanged += (_, e) => added.TrySetResult();

        var registering = client.Register([TestRegistrationServer.Record("a")]);
        // The record must be in place before the stop, or the empty registry below would prove
        // nothing.
        await added.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await _server.Server.Stop();
        // Register has to return normally when the server goes away; an exception or a hang would
        // fail the test here.
        await registering.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, lost);
        Assert.Empty(_server.Service.Components);
        Assert.Contains(lines.Output, l => l.StartsWith("RegistrationClient ", StringComparison.Ordinal) && l.Contains("KeepAliveLoop", StringComparison.Ordinal));
    }

    // Who ends the calls: the server's own stop, the stop of the host that runs it (its own clients then leave), or a
    // peer that leaves a running server. Only the last is the peer's cancellation, with the lines it has always had.
    [Theory]
    [InlineData("server stops", false)]
    [InlineData("host stops", false)]
    [InlineData("peer leaves", true)]
    public async Task EndedCalls_WriteTheDisconnectLinesOnlyForAPeerThatLeaves(string ending, bool disconnectLines)
    {
        var events = await _server.ListenAsync();
        var client = _server.NewClient();
        var registering = client.Register([TestRegistrationServer.Record("headset")]);
        await events.NextAsync(ComponentChangedType.ComponentAdded);
        var removed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Service.CollectionChanged += (_, e) =>
        {
            if (e.Type == ComponentChangedType.ComponentRemoved)
            {
                removed.TrySetResult();
            }
        };

        if (ending == "host stops")
        {
            // Must come before the client leaves, so that the service already knows it is stopping
            // and does not treat the ended call as a peer's cancellation.
            _server.Service.BeginStop();
        }

        if (ending == "server stops")
        {
            await _server.Server.Stop();
        }
        else
        {
            client.Shutdown();
            // Waiting for the removal first makes sure that the client's leaving caused it, not
            // the server stop that follows in the host case.
            await removed.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await _server.Lines.WaitForAsync(l => l.StartsWith("ComponentRegistrationService: componenet REMOVED: ", StringComparison.Ordinal));
            if (ending == "host stops")
            {
                await _server.Server.Stop();
            }
        }

        await registering.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(_server.Service.Components);
        if (disconnectLines)
        {
            // Awaited, since the removal can be announced before the disconnect lines are written.
            await _server.Lines.WaitForAsync(l => l.EndsWith(" (keep alive)", StringComparison.Ordinal));
            Assert.Contains(_server.Lines.Errors, l => l.StartsWith("Keep Alive Client Disconnect: DeviceComponent:", StringComparison.Ordinal));
        }
        else
        {
            // Neither kind of stop may leave an error line, although a call was open when it
            // began.
            Assert.Empty(_server.Lines.Errors);
        }
    }
}
