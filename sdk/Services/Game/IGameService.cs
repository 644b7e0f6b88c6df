namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side game service as its gRPC servant sees it: the game state, the player's name and the placeables.</summary>
/// <remarks>
/// <see cref="State"/> and the listener registration may be used from any thread; everything else runs on the
/// main thread.
/// </remarks>
public interface IGameService
{
    /// <summary>Raised with state events; adding and removing listeners is safe from any thread.</summary>
    event GameStateEventHandler? GameStateChanged;

    /// <summary>The game's state; read without a lock.</summary>
    GameState State { get; }

    /// <summary>The objects the user may place, in the scene's order.</summary>
    IPlaceable[] Placeables { get; }

    /// <summary>Moves the game to the lobby.</summary>
    void EnterLobby();

    /// <summary>Starts the game.</summary>
    void Start();

    /// <summary>Stops the game.</summary>
    void Stop();

    /// <summary>Cancels the setup of the game.</summary>
    void CancelSetup();

    /// <summary>Starts placing <paramref name="placeable"/>; the result completes later on the main thread.</summary>
    /// <param name="placeable">The object to place, or null.</param>
    Task<PlacingResult> SetPlaceable(IPlaceable? placeable);

    /// <summary>The player's name.</summary>
    string? PlayerName { get; set; }
}
