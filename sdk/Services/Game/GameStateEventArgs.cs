using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>One state event of the game service: the state and a text that goes with it.</summary>
public class GameStateEventArgs : EventArgs
{
    /// <summary>Keeps the state and the text.</summary>
    public GameStateEventArgs(GameState state, string? message)
    {
        State = state;
        Message = message;
    }

    /// <summary>The game's state.</summary>
    public GameState State { get; }

    /// <summary>Text that accompanies the event, or null.</summary>
    public string? Message { get; }

    /// <summary>A new wire reply with the state and the text (an absent text as empty text).</summary>
    public GameStateReply ToGameStateReply() => new() { State = State, Message = Message ?? string.Empty };
}
