namespace Kelvo.Engine.Window;

/// <summary>Thrown when a window is asked for and the process has no display to put it on.</summary>
public sealed class DisplayUnavailableException : InvalidOperationException
{
    /// <summary>Creates the exception with the sentence that says what is missing.</summary>
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
