namespace Kelvo.Vorna.SDK;

/// <summary>A listener of the game service's state events.</summary>
/// <param name="sender">The game service.</param>
/// <param name="e">The state and its accompanying text.</param>
public delegate void GameStateEventHandler(object sender, GameStateEventArgs e);
