/*
 * Drives GameServiceAdapter through a gRPC client, so replies, status codes and streams cross the
 * wire before they are checked. InitializeAsync starts a harness whose factory builds the game
 * service and the adapter on the engine's main thread, and DisposeAsync shuts it down. The engine
 * loop keeps running on its own thread during a test, so placeables are created and read through
 * OnEngine, and changes made by the server are polled for with WaitUntil.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Client = Kelvo.GRPC.DGS.GameService.GameServiceClient;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.Game;

public sealed class GameServiceAdapterTests : IAsyncLifetime
{
    private DeviceServiceHarness<GameServiceAdapter> _harness = null!;
    private GameService _service = null!;
    private readonly List<string> _attachedNames = new();

    private Client Client => new(_harness.Channel);

    public async Task InitializeAsync()
    {
        // The factory runs before the server starts, so _service is set by the time StartAsync
        // returns and a test makes its first call.
        _harness = await DeviceServiceHarness<GameServiceAdapter>.StartAsync(() =>
        {
            _service = new SceneObject("Game").AddComponent<GameService>();
            _service.AnchorAttacher = t =>
            {
                _attachedNames.Add(t.sceneObject.name);
                // The instance id keeps objects with the same name apart; the duplicate-name test
                // builds the same string to tell which one was placed.
                return "anchor-" + t.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
            };
            return new GameServiceAdapter(_service);
        });
    }

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    [Fact]
    public async Task GetState_IsReadyWithEmptyMessage_ThenStartedAfterStart()
    {
        var fresh = await Client.GetStateAsync(new Empty());
        await Client.StartAsync(new Empty());
        var started = await Client.GetStateAsync(new Empty());
        await Client.StopAsync(new Empty());
        await Client.EnterLobbyAsync(new Empty());
        var lobby = await Client.GetStateAsync(new Empty());

        Assert.Equal(new GameStateReply { State = GameState.Ready, Message = string.Empty }, fresh);
        Assert.Equal(GameState.Started, started.State);
        Assert.Equal(GameState.Lobby, lobby.State);
    }

    [Fact]
    public async Task PlayerName_StartsAsDefault_AndTakesEmptyText()
    {
        var initial = await Client.GetPlayerNameAsync(new Empty());
        // Empty text is a valid name: it is stored as it is and does not bring back the default.
        await Client.SetPlayerNameAsync(new StringMessage { Value = string.Empty });
        var emptied = await Client.GetPlayerNameAsync(new Empty());

        Assert.Equal("Player#1", initial.Value);
        Assert.Equal(string.Empty, emptied.Value);
    }

    [Fact]
    public async Task Setup_ListsPlaceablesInOrderWithBase64Icons_AndChangesNoState()
    {
        var none = await Client.SetupAsync(new Empty());
        AddPlaceables("Chair", "Table");
        var two = await Client.SetupAsync(new Empty());

        Assert.Empty(none.Placeables);
        Assert.Equal(["Chair", "Table"], two.Placeables.Select(p => p.Name));
        // Base64 turns each started group of 3 bytes into 4 characters, so an icon of 4466 bytes
        // gives 1489 groups and 5956 characters.
        Assert.All(two.Placeables, p => Assert.Equal(5956, p.Icon.Length));
        // The first reply is compared with the second placeable's bytes, which works because the
        // placeables share the same image.
        Assert.Equal(Convert.FromBase64String(two.Placeables[0].Icon), _harness.OnEngine(() => _service.Placeables[1].IconJpg));
        Assert.Equal(GameState.Ready, (await Client.GetStateAsync(new Empty())).State);
    }

    [Fact]
    public async Task SetPlaceable_WithADuplicatedName_PlacesTheFirstMatch()
    {
        var placeables = AddPlaceables("Lamp", "Lamp");

        var reply = await Client.SetPlaceableAsync(new SetPlaceableRequest { Name = "Lamp" });

        // Uses the same prefix and culture as the attacher in InitializeAsync; the two must change
        // together.
        var firstId = _harness.OnEngine(() => "anchor-" + placeables[0].transform.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new SetPlaceableReply { Event = SetPlaceableEvent.PlacingCompleted, AnchorId = firstId, ErrorMessage = string.Empty }, reply);
        Assert.Equal(PlaceableState.Placed, _harness.OnEngine(() => placeables[0].State));
        Assert.Equal(PlaceableState.NotSet, _harness.OnEngine(() => placeables[1].State));
    }

    [Fact]
    public async Task SetPlaceable_WithAnUnknownName_FailsAfterOneEngineSecond()
    {
        AddPlaceables("Lamp");
        // Read before the request goes out, so the measured span covers the whole wait. EngineTime
        // belongs to the main thread, hence OnEngine.
        var asked = _harness.OnEngine(() => _harness.EngineTime);

        // Differs from "Lamp" only in case, so this also shows that names are matched
        // case-sensitively.
        var reply = await Client.SetPlaceableAsync(new SetPlaceableRequest { Name = "lamp" });

        Assert.True(_harness.OnEngine(() => _harness.EngineTime) - asked >= 1.0);
        Assert.Equal(SetPlaceableEvent.PlacingFailed, reply.Event);
        Assert.Equal(string.Empty, reply.AnchorId);
        Assert.NotEmpty(reply.ErrorMessage);
        Assert.Empty(_attachedNames);
    }

    [Fact]
    public async Task Calls_LogTheRequest_WhenLoggingIsOn_ExceptThePlayerName()
    {
        _harness.Adapter.LogRequests = true;
        await Client.EnterLobbyAsync(new Empty());
        // Sits between two logged calls, so a line for the player name would show up in the
        // comparison below.
        await Client.SetPlayerNameAsync(new StringMessage { Value = "Ann" });
        await Client.GetStateAsync(new Empty());

        var lines = _harness.Dispatcher.Recorded.Lines.Select(l => l.Text).Where(t => t.StartsWith("GameServiceAdapter.", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["GameServiceAdapter.EnterLobby received { }", "GameServiceAdapter.GetState received { }"], lines);
    }

    [Fact]
    public async Task ListenToEvents_WithTheBuiltInService_ReceivesNothing_AndLetsGoWhenCancelled()
    {
        using var cancel = new CancellationTokenSource();
        using var call = Client.ListenToEvents(new Empty(), cancellationToken: cancel.Token);
        // The read is left pending: the built-in service raises no event even when the game
        // starts, so only the cancellation can end it.
        var next = call.ResponseStream.MoveNext(CancellationToken.None);
        await Client.StartAsync(new Empty());
        // Waits until the server has subscribed; without this the cancellation could come first
        // and the removal of the listener would not be tested.
        Assert.True(WaitUntil(() => _service.HasStateListeners));

        cancel.Cancel();

        var error = await Assert.ThrowsAsync<RpcException>(() => next);
        Assert.Equal(StatusCode.Cancelled, error.StatusCode);
        // The client sees Cancelled without waiting for the server's cleanup, so the removal is
        // polled for.
        Assert.True(WaitUntil(() => !_service.HasStateListeners));
    }

    [Fact]
    public async Task NoGameService_AnswersUnimplemented()
    {
        // An adapter without a service still serves, and answers the call with a status instead of
        // failing at start.
        await using var bare = await DeviceServiceHarness<GameServiceAdapter>.StartAsync(() => new GameServiceAdapter(null));

        var error = await Assert.ThrowsAsync<RpcException>(async () => await new Client(bare.Channel).GetStateAsync(new Empty()));

        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    /// <summary>
    /// Polls a condition that another thread makes true. It returns false once the timeout has
    /// passed, so a missing change fails the assertion instead of hanging the run.
    /// </summary>
    private static bool WaitUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TestDispatcher.Timeout)
            {
                return false;
            }

            Thread.Yield();
        }

        return true;
    }

    /// <summary>
    /// Replaces the service's list with the new objects in the order of the names, all in one step
    /// on the main thread, so a request never sees a partly filled list.
    /// </summary>
    private GamePlaceable[] AddPlaceables(params string[] names) => _harness.OnEngine(() =>
    {
        var made = names.Select(n => new SceneObject(n).AddComponent<GamePlaceable>()).ToArray();
        _service.Placeables = made;
        return made;
    });
}
