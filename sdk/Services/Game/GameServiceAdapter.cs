using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>The servant of <c>Kelvo.GameService</c>: turns remote calls into work on the engine-side game service.</summary>
/// <remarks>
/// Handlers run on gRPC threads. Everything but <see cref="GetState"/> and the event listener's registration
/// goes to the main thread through <see cref="VornaThread.Invoke{T}(Func{T})"/>, which runs the work in
/// arrival order. A scene without a game service answers every call with status <c>Unimplemented</c>.
/// </remarks>
public partial class GameServiceAdapter : Kelvo.GRPC.DGS.GameService.GameServiceBase, IAdapter
{
    /// <summary>Keeps <paramref name="gameService"/>, which may be absent from the scene.</summary>
    public GameServiceAdapter(IGameService? gameService)
    {
        GameService = gameService;
    }

    /// <summary>The engine-side service, or null when the scene has none.</summary>
    public IGameService? GameService { get; }

    /// <inheritdoc />
    public virtual bool LogRequests { get; set; }

    /// <inheritdoc />
    public override async Task<Empty> EnterLobby(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await ServantDispatch.RunOnMainAsync(service.EnterLobby).ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> Start(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await ServantDispatch.RunOnMainAsync(service.Start).ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> Stop(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await ServantDispatch.RunOnMainAsync(service.Stop).ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    /// <remarks>The call stays open until its listener is disposed: a failed write, or the call's cancellation.</remarks>
    public override Task ListenToEvents(Empty request, IServerStreamWriter<GameStateReply> responseStream, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var handler = new StreamEventHandler(this, service, responseStream, context.CancellationToken);
        return handler.Task;
    }

    /// <inheritdoc />
    public override Task<GameStateReply> GetState(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        return Task.FromResult(new GameStateReply { State = service.State });
    }

    /// <inheritdoc />
    /// <remarks>Only lists the placeables; the game's own setup is not called.</remarks>
    public override Task<SetupReply> Setup(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        return ServantDispatch.RunOnMainAsync(() =>
        {
            var reply = new SetupReply();
            foreach (var placeable in service.Placeables ?? [])
            {
                if (placeable is null)
                {
                    continue;
                }

                reply.Placeables.Add(new PlaceableDto
                {
                    Name = placeable.Name ?? string.Empty,
                    Icon = Convert.ToBase64String(placeable.IconJpg ?? []),
                });
            }

            return reply;
        });
    }

    /// <inheritdoc />
    public override async Task<Empty> CancelSetup(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await ServantDispatch.RunOnMainAsync(service.CancelSetup).ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    /// <remarks>
    /// The first placeable whose name equals the request's exactly is placed (none when nothing matches, which
    /// the game service answers with a failed placing). The reply waits for the placing to end.
    /// </remarks>
    public override async Task<SetPlaceableReply> SetPlaceable(SetPlaceableRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var placing = await ServantDispatch.RunOnMainAsync(() =>
        {
            var chosen = (service.Placeables ?? []).FirstOrDefault(p => p is not null && string.Equals(p.Name, request.Name, StringComparison.Ordinal));
            return service.SetPlaceable(chosen);
        }).ConfigureAwait(false);
        var result = await placing.WaitAsync(context.CancellationToken).ConfigureAwait(false);
        return new SetPlaceableReply
        {
            Event = (SetPlaceableEvent)(int)result.PlacingState,
            AnchorId = result.AnchorId ?? string.Empty,
            ErrorMessage = result.ErrorMessage ?? string.Empty,
        };
    }

    /// <inheritdoc />
    public override async Task<Empty> SetPlayerName(StringMessage request, ServerCallContext context)
    {
        var service = RequireService();
        await ServantDispatch.RunOnMainAsync(() => service.PlayerName = request.Value).ConfigureAwait(false);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<StringMessage> GetPlayerName(Empty request, ServerCallContext context)
    {
        var service = RequireService();
        var name = await ServantDispatch.RunOnMainAsync(() => service.PlayerName).ConfigureAwait(false);
        return new StringMessage { Value = name ?? string.Empty };
    }

    private IGameService RequireService() =>
        GameService ?? throw ServantRefusal.Refusal(StatusCode.Unimplemented, "The scene has no GameService.");
}
