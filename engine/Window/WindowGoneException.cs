namespace Kelvo.Engine.Window;

/// <summary>
/// Thrown inside the window backend once the X server has said the window (or its connection) is gone: it unwinds the
/// draw in progress, so that nothing more of the frame reaches the GL driver, and is caught where that draw began.
/// </summary>
internal sealed class WindowGoneException : InvalidOperationException
{
    public WindowGoneException()
        : base("The window is gone: nothing can be drawn on it or read from it any more.")
    {
    }
}
