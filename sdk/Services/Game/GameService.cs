using System.Collections;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The headset's game service: the game state, the player's name and the objects the user may place, which
/// it places and anchors in the shared anchor space.
/// </summary>
/// <remarks>
/// Main thread, except <see cref="State"/> (one enumeration value, read without a lock from network threads)
/// and the listener registration of <see cref="GameStateChanged"/>, which is safe from any thread: the
/// compiler-made accessors swap the immutable delegate list with a compare-and-exchange loop. No operation
/// raises the event.
/// </remarks>
public partial class GameService : Singleton<GameService>, IGameService
{
    /// <summary>Engine seconds a placing waits before it acts.</summary>
    public const float PlacingDelaySeconds = 1f;

    /// <summary>The player's name of a new service.</summary>
    public const string DefaultPlayerName = "Player#1";

    // Results still waiting in a routine: the engine stops routines silently when the object is deactivated
    // or destroyed, and without this their remote callers would wait forever.
    private readonly HashSet<TaskCompletionSource<PlacingResult>> _pending = new();

    // Delegates are immutable lists: each change swaps in a new one with a compare-and-exchange loop.
    private GameStateEventHandler? _gameStateChanged;
    private GamePlaceable? _currentPlaceable;
    private volatile GameState _state = GameState.Ready;
    private GamePlaceable[] _placeables = [];

    /// <inheritdoc />
    /// <remarks>No operation of this service raises it.</remarks>
    public event GameStateEventHandler? GameStateChanged
    {
        add => SwapListeners(value, Delegate.Combine);
        remove => SwapListeners(value, Delegate.Remove);
    }

    /// <inheritdoc />
    public virtual GameState State => _state;

    /// <summary>The objects the user may place, provided by the scene; empty unless the scene fills it.</summary>
    public GamePlaceable[] Placeables
    {
        get => _placeables;
        set => _placeables = value ?? [];
    }

    /// <inheritdoc />
    IPlaceable[] IGameService.Placeables => Placeables;

    /// <summary>The player's name; defaults to <see cref="DefaultPlayerName"/>.</summary>
    /// <remarks>A public field: the debug-field service lists and writes the service's fields by name.</remarks>
    public string? PlayerName = DefaultPlayerName;

    /// <inheritdoc />
    string? IGameService.PlayerName
    {
        get => PlayerName;
        set => PlayerName = value;
    }

    /// <summary>Test seam: makes the anchor of a placed object; null uses the scene's anchor service.</summary>
    internal Func<Transform, string>? AnchorAttacher { get; set; }

    /// <inheritdoc />
    public virtual void EnterLobby()
    {
        LogInvoked(nameof(EnterLobby));
        _state = GameState.Lobby;
    }

    /// <summary>Starts the game.</summary>
    /// <remarks>Hides the engine's start callback on purpose: the engine never calls this one.</remarks>
    public new virtual void Start()
    {
        LogInvoked(nameof(Start));
        _state = GameState.Started;
    }

    /// <inheritdoc />
    public virtual void Stop()
    {
        LogInvoked(nameof(Stop));
        _state = GameState.Stopped;
    }

    /// <inheritdoc />
    /// <remarks>Does not stop a placing routine that is still waiting.</remarks>
    public virtual void CancelSetup() => LogInvoked(nameof(CancelSetup));

    /// <inheritdoc />
    /// <remarks>
    /// The routine acts on the placeable that is current when its wait ends, so a later call replaces what an
    /// earlier, still waiting one places. An argument that is no <see cref="GamePlaceable"/> counts as none.
    /// </remarks>
    public virtual Task<PlacingResult> SetPlaceable(IPlaceable? placeable)
    {
        LogInvoked(nameof(SetPlaceable));
        _currentPlaceable = placeable as GamePlaceable;
        var pending = new TaskCompletionSource<PlacingResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (IsDestroyed || !sceneObject.activeInHierarchy)
        {
            // The engine would not run the routine at all: answer now rather than never.
            Fail(pending, "GameService is inactive and cannot place objects.");
            return pending.Task;
        }

        _pending.Add(pending);
        StartCoroutine(Place(pending));
        return pending.Task;
    }

    /// <summary>Sets the game up; only logs (a scene may bind it to a control).</summary>
    public virtual void Setup() => LogInvoked(nameof(Setup));

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // Disabling the component alone keeps routines running; losing the object's activity ends them.
        if (!sceneObject.activeInHierarchy || IsDestroyed)
        {
            FailPending("GameService was deactivated before placing ended.");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => FailPending("GameService was destroyed before placing ended.");

    /// <summary>Whether any state listener is registered.</summary>
    internal bool HasStateListeners => Volatile.Read(ref _gameStateChanged) is not null;

    private static void LogInvoked(string operation) => EngineLog.Info("GameService." + operation + " invoked");

    private IEnumerator Place(TaskCompletionSource<PlacingResult> pending)
    {
        yield return new WaitForSeconds(PlacingDelaySeconds);
        var placeable = _currentPlaceable;
        if (placeable is null || placeable.IsDestroyed)
        {
            Fail(pending, "No placeable was found to place.");
            yield break;
        }

        string anchorId;
        try
        {
            anchorId = (AnchorAttacher ?? AttachAnchor)(placeable.transform);
        }
        catch (Exception e)
        {
            Fail(pending, e.Message.Length > 0 ? e.Message : e.GetType().Name);
            yield break;
        }

        placeable.State = PlaceableState.Placed;
        placeable.AnchorId = anchorId;
        _pending.Remove(pending);
        pending.TrySetResult(new PlacingResult(anchorId, PlacingState.PlacingCompleted, null));
    }

    private void SwapListeners(GameStateEventHandler? listener, Func<Delegate?, Delegate?, Delegate?> change)
    {
        var current = Volatile.Read(ref _gameStateChanged);
        while (true)
        {
            var next = (GameStateEventHandler?)change(current, listener);
            var seen = Interlocked.CompareExchange(ref _gameStateChanged, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    private void Fail(TaskCompletionSource<PlacingResult> pending, string message)
    {
        _pending.Remove(pending);
        pending.TrySetResult(new PlacingResult(string.Empty, PlacingState.PlacingFailed, message));
    }

    private void FailPending(string message)
    {
        foreach (var pending in _pending.ToArray())
        {
            Fail(pending, message);
        }
    }
}
