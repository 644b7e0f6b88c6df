namespace Kelvo.Vemtro;

/// <summary>What ended a run of the program.</summary>
internal enum ExitReason
{
    /// <summary>The frames asked for with <c>--frames</c> were run.</summary>
    Frames,

    /// <summary>The window was closed.</summary>
    WindowClosed,

    /// <summary>The application asked to quit (Esc, or <c>Application.Quit</c>).</summary>
    Quit,

    /// <summary>Ctrl+C: SIGINT.</summary>
    Interrupt,

    /// <summary>SIGTERM, as supervisors and <c>docker stop</c> send it.</summary>
    Terminate,

    /// <summary>The window was destroyed under the program (a forced close), or the X server refused to draw it.</summary>
    WindowLost,

    /// <summary>The connection to the display went away.</summary>
    DisplayLost,

    /// <summary>An error escaped the main thread's loop.</summary>
    MainThreadError,
}
