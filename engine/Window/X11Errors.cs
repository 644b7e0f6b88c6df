using System.Runtime.InteropServices;

namespace Kelvo.Engine.Window;

/// <summary>
/// Takes over Xlib's handlers of protocol errors and of a lost display connection, whose defaults end the process at
/// once (a window destroyed under the program makes every later draw a BadDrawable): the program's loop stops instead,
/// and its shutdown runs.
/// </summary>
/// <remarks>
/// The handlers are process-wide; a library that wants an error for itself (the window toolkit's own checks) installs
/// its handler around that call and restores this one after it. Xlib calls them on the thread that met the error, in
/// practice the window thread.
/// </remarks>
internal static unsafe class X11Errors
{
    private const string X11 = "libX11.so.6";

    private static int _lost;
    private static int _connectionGone;
    private static int _installed;

    /// <summary>True once X reported an error or lost its connection: the window cannot be drawn any more.</summary>
    public static bool Lost => Volatile.Read(ref _lost) != 0;

    /// <summary>True once the connection itself is gone: no X call may be made at all (Xlib would report it again).</summary>
    public static bool ConnectionGone => Volatile.Read(ref _connectionGone) != 0;

    /// <summary>Throws <see cref="WindowGoneException"/> once the window is lost; called before each GL or window call of a draw.</summary>
    /// <remarks>
    /// The refusal reaches the handler from inside a GL call (the software rasteriser asks for the window's size when it
    /// draws): from then on the driver works on a window that is not there, and every further draw of the frame lets its
    /// worker threads write where no picture is. Unwinding the draw stops them at the first check.
    /// </remarks>
    public static void ThrowIfLost()
    {
        if (Lost)
        {
            throw new WindowGoneException();
        }
    }

    /// <summary>Forgets a lost window: a window opened afterwards starts with a clean slate.</summary>
    internal static void Reset()
    {
        Volatile.Write(ref _lost, 0);
        Volatile.Write(ref _connectionGone, 0);
    }

    /// <summary>
    /// Runs when the display connection is gone. Xlib ends the process when the handler returns, so whoever sets this
    /// runs its own shutdown here and ends the process itself; null leaves Xlib's ending.
    /// </summary>
    public static Action? ConnectionLost { get; set; }

    public static Action? WindowLost { get; set; }

    /// <summary>Installs both handlers once, when this process talks to an X server.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Interlocked.Exchange(ref _installed, 1) != 0)
        {
            return;
        }

        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window runs on something else, whose errors are not ours to catch.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(IntPtr display, ErrorEvent* error)
    {
        // Said once: a destroyed window makes every later request fail the same way until the loop has stopped.
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            EngineLog.Warning(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Kelvo.Engine.Window: the X server refused request {0} (code {1}, resource 0x{2:x}): the window is gone; stopping.",
                error->RequestCode,
                error->ErrorCode,
                (ulong)error->ResourceId));
            try
            {
                WindowLost?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Error("Kelvo.Engine.Window: announcing the stop after the window went away failed: " + e.Message);
            }
        }

        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        Volatile.Write(ref _lost, 1);
        // Once: an X call made by the shutdown below would land here again, and must not start a second one.
        if (Interlocked.Exchange(ref _connectionGone, 1) != 0)
        {
            return 0;
        }
        EngineLog.Warning("Kelvo.Engine.Window: the connection to the X server is gone; stopping.");
        try
        {
            ConnectionLost?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error("Kelvo.Engine.Window: the shutdown after the display went away failed: " + e.Message);
        }

        return 0;
    }

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, ErrorEvent*, int> handler);

    [DllImport(X11)]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    // XErrorEvent: int type; Display *display; XID resourceid; unsigned long serial; unsigned char error_code,
    // request_code, minor_code.
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
