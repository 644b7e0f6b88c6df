using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The servant of <c>Kelvo.VornaService</c>: lets peers create, find, change, stream and destroy scene
/// objects and read or write component fields by numeric id, and read or shift the shared clock.
/// </summary>
/// <remarks>
/// Handlers run on the gRPC server's threads, several at a time. All scene work goes to the main thread
/// through <see cref="VornaThread.Invoke{T}(Func{T})"/> and is awaited without holding a server thread;
/// only the three clock calls answer on the calling thread. The id registry takes its own lock and is
/// never held across a wait, so the adapter cannot deadlock with the main thread.
/// </remarks>
public partial class VornaServiceAdapter : Kelvo.GRPC.DGS.VornaService.VornaServiceBase, IAdapter
{
    /// <summary>The largest clock offset a peer may set, either way, in seconds: a hundred years (of 365.25 days).</summary>
    /// <remarks>Enough to line up a peer whose clock still counts from 1970; the clock then stays a plausible date to any peer.</remarks>
    public const double MaxPyTimeOffsetSeconds = 100 * 365.25 * 86400;

    private readonly ObjectIdRegistry _registry = new();
    private bool _hostStopping;

    /// <summary>Makes an adapter with an empty id registry over the engine-side service.</summary>
    /// <param name="vornaService">The scene's service; null when the scene has none (every scene call then fails).</param>
    public VornaServiceAdapter(IVornaService? vornaService)
    {
        VornaService = vornaService;
    }

    /// <inheritdoc />
    public bool LogRequests { get; set; }

    /// <summary>True once the host's own stop has begun: a stream cancelled from then on ends with that stop.</summary>
    internal bool HostStopping
    {
        get => Volatile.Read(ref _hostStopping);
        set => Volatile.Write(ref _hostStopping, value);
    }

    /// <summary>The engine-side service that does all scene work; replaceable at any time.</summary>
    public IVornaService? VornaService { get; set; }

    /// <summary>Objects and components currently holding an id.</summary>
    internal ObjectIdRegistry Registry => _registry;

    /// <inheritdoc />
    public override Task<Float64Message> GetPyTime(Empty request, ServerCallContext context) =>
        Task.FromResult(new Float64Message { Value = PyTime.Time });

    /// <inheritdoc />
    public override Task<Float64Message> GetPyTimeOffset(Empty request, ServerCallContext context) =>
        Task.FromResult(new Float64Message { Value = PyTime.Offset });

    /// <inheritdoc />
    /// <remarks>
    /// Refused with <c>InvalidArgument</c> unless finite and within <see cref="MaxPyTimeOffsetSeconds"/> either way:
    /// every peer reads the shared clock, and an absurd offset poisons all their timestamps at once.
    /// </remarks>
    public override Task<Empty> SetPyTimeOffset(Float64Message request, ServerCallContext context)
    {
        if (!double.IsFinite(request.Value) || Math.Abs(request.Value) > MaxPyTimeOffsetSeconds)
        {
            throw ServantRefusal.Refusal(StatusCode.InvalidArgument, string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "The clock offset must be a finite number of seconds from -{0} to {0}, not {1:G7}.",
                MaxPyTimeOffsetSeconds,
                request.Value));
        }

        PyTime.Offset = request.Value;
        return Task.FromResult(new Empty());
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> Instantiate(InstantiateRequest request, ServerCallContext context)
    {
        this.Log(request);
        RequirePose(request, request);
        RequireFinite(request, request);
        var service = RequireService();
        var peer = PeerOf(context);
        RequireRoom(peer, nameof(Instantiate), request);
        var created = await RunOnMainAsync(() => Made(
            RoomFor(service, peer, nameof(Instantiate), request),
            service.Instantiate(request.Name, request.Position, request.Rotation, request.Scale, request.Color, ResolveParent(service, request.ParentId))));
        return new ObjectIdMessage { Id = _registry.AssignId(created) };
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> FindGameObject(NameRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var found = await RunOnMainAsync(() => service.FindGameObject(request.Name));
        return new ObjectIdMessage { Id = _registry.AssignId(found) };
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> FindAnchorGameObject(AnchorRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var found = await RunOnMainAsync(() => service.FindAnchorGameObject(request.AnchorId));
        return new ObjectIdMessage { Id = _registry.AssignId(found) };
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> GetMainCamera(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var camera = await RunOnMainAsync(() => service.MainCamera);
        return new ObjectIdMessage { Id = _registry.AssignId(camera) };
    }

    /// <inheritdoc />
    public override async Task<Empty> Destroy(ObjectIdMessage request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var obj = RequireObject(request.Id);

        await RunOnMainAsync(() =>
        {
            // A refused destroy (the device's own objects) keeps the id; otherwise the id is free from here
            // on, before the object is gone at the end of the frame.
            if (!service.IsDestroyed(obj))
            {
                service.Destroy(obj);
            }

            Unmade(obj);

            _registry.RemoveObject(request.Id, obj);
            return true;
        });
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> CreatePrimitive(CreatePrimitiveRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var instance = request.Instance
            ?? throw this.Refuse(request, StatusCode.InvalidArgument, "Instance is required; nothing was made.");
        RequirePose(request, instance);
        RequireFinite(request, instance);
        RequireName(request, instance.Name);
        var peer = PeerOf(context);
        RequireRoom(peer, nameof(CreatePrimitive), request);
        var created = await RunOnMainAsync(() => Made(
            RoomFor(service, peer, nameof(CreatePrimitive), request),
            service.CreatePrimitive(request.PritmiveType, instance.Name, instance.Position, instance.Rotation, instance.Scale, instance.Color, ResolveParent(service, instance.ParentId))));
        return new ObjectIdMessage { Id = _registry.AssignId(created) };
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> NewGameObject(NameRequest request, ServerCallContext context)
    {
        this.Log(request);
        RequireName(request, request.Name);
        var service = RequireService();
        var peer = PeerOf(context);
        RequireRoom(peer, nameof(NewGameObject), request);
        var created = await RunOnMainAsync(() => Made(RoomFor(service, peer, nameof(NewGameObject), request), service.NewGameObject(request.Name)));
        return new ObjectIdMessage { Id = _registry.AssignId(created) };
    }

    /// <inheritdoc />
    public override async Task<Empty> ClearInstances(Empty request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        await RunOnMainAsync(() =>
        {
            service.ClearInstances();
            return true;
        });
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetParent(SetParentRequest request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var child = _registry.GetObjectById(request.Id);
        var parent = _registry.GetObjectById(request.ParentId);
        await RunOnMainAsync(() =>
        {
            if (child is null)
            {
                throw UnknownId(request.Id);
            }

            if (service.IsDestroyed(child))
            {
                _registry.RemoveObject(request.Id, child);
                return true;
            }

            if (parent is null)
            {
                throw UnknownId(request.ParentId);
            }

            if (service.IsDestroyed(parent))
            {
                _registry.RemoveObject(request.ParentId, parent);
                return true;
            }

            service.SetParent(child, parent);
            return true;
        });
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<NameRequest> GetName(ObjectIdMessage request, ServerCallContext context)
    {
        this.Log(request);
        var name = await EnsureInvokeAsync(request.Id, static (s, o) => s.GetName(o), string.Empty);
        return new NameRequest { Name = name ?? string.Empty };
    }

    /// <inheritdoc />
    public override async Task<Empty> SetName(SetNameRequest request, ServerCallContext context)
    {
        this.Log(request);
        RequireName(request, request.Name);
        await EnsureInvokeAsync(request.Id, (s, o) => s.SetName(o, request.Name));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<ActiveMessage> GetActive(ObjectIdMessage request, ServerCallContext context)
    {
        this.Log(request);
        var active = await EnsureInvokeAsync(request.Id, static (s, o) => s.GetActive(o), false);
        return new ActiveMessage { IsActive = active };
    }

    /// <inheritdoc />
    public override async Task<ActiveMessage> SetActive(ActiveMessage request, ServerCallContext context)
    {
        this.Log(request);
        var active = await EnsureInvokeAsync(request.Id, (s, o) => s.SetActive(o, request.IsActive), false);
        return new ActiveMessage { IsActive = active };
    }

    // Every scene step first lets the registry (and the peers' counts of made objects) drop the destroyed objects
    // they still hold, when that is due.
    private Task<T> RunOnMainAsync<T>(Func<T> step) => ServantDispatch.RunOnMainAsync(() =>
    {
        if (VornaService is { } service && _registry.ReleaseDestroyed(service.IsDestroyed))
        {
            ForgetDestroyedMade(service);
        }

        return step();
    });

    private static RpcException UnknownId(long id) =>
        ServantRefusal.Refusal(StatusCode.NotFound, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"No object has the id {id}."));

    private IVornaService RequireService() =>
        VornaService ?? throw ServantRefusal.Refusal(StatusCode.FailedPrecondition, "The scene has no VornaService.");

    private object RequireObject(long id) => _registry.GetObjectById(id) ?? throw UnknownId(id);

    // Main thread: an unknown id or a destroyed parent means no parent; a destroyed one also frees its id.
    private object? ResolveParent(IVornaService service, long parentId) => _registry.GetParent(parentId, service.IsDestroyed);

    /// <summary>The guarded hand-off of every call on an id: an unknown id fails, a destroyed object answers <paramref name="empty"/> and frees its id.</summary>
    private Task<T> EnsureInvokeAsync<T>(long id, Func<IVornaService, object, T> function, T empty)
    {
        var service = RequireService();
        var obj = RequireObject(id);
        return RunOnMainAsync(() =>
        {
            if (service.IsDestroyed(obj))
            {
                _registry.RemoveObject(id, obj);
                return empty;
            }

            return function(service, obj);
        });
    }

    private Task<bool> EnsureInvokeAsync(long id, Action<IVornaService, object> action) =>
        EnsureInvokeAsync(
            id,
            (s, o) =>
            {
                action(s, o);
                return true;
            },
            false);
}
