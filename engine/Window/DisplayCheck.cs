using System.Runtime.InteropServices;

namespace Kelvo.Engine.Window;

/// <summary>Decides, before raylib is touched, whether a window can be opened at all.</summary>
/// <remarks>
/// raylib's <c>InitWindow</c> with no display does not fail politely: it takes the process down
/// inside the native library. So the environment is checked first and the caller gets a sentence.
/// </remarks>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when a display is there.</summary>
    /// <param name="getEnvironmentVariable">Reads one environment variable (a parameter so tests need not change the process's).</param>
    /// <param name="isLinux">Only Linux needs an X display; the other desktops always have one.</param>
    public static string? FindProblem(Func<string, string?> getEnvironmentVariable, bool isLinux)
    {
        if (!isLinux)
        {
            return null;
        }
        // The raylib build we ship talks to X11 (Wayland sessions provide XWayland and set DISPLAY).
        return string.IsNullOrWhiteSpace(getEnvironmentVariable("DISPLAY"))
            ? "No display: the DISPLAY environment variable is not set, so no window can be opened (run on a desktop or under xvfb-run)."
            : null;
    }

    /// <summary>The problem for this process, or null.</summary>
    /// <remarks>
    /// On Linux the display named by DISPLAY is also opened: a DISPLAY left over from a virtual display that never
    /// started (or has gone) takes the process down inside raylib just as a missing one does. The connection is kept
    /// until <see cref="Release"/> (the window has its own by then): an X server resets when its last client leaves,
    /// and a fresh one whose first client is this check would be resetting just as the window library connects.
    /// </remarks>
    public static string? FindProblem()
    {
        var problem = FindProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
        if (problem is not null || !OperatingSystem.IsLinux())
        {
            return problem;
        }
        return Hold(null)
            ? null
            : "No display: DISPLAY is " + Environment.GetEnvironmentVariable("DISPLAY") + " but that display cannot be opened, so no window can be opened (run on a desktop or under xvfb-run).";
    }

    /// <summary>Whether the X display <paramref name="name"/> (null: the one DISPLAY names) answers.</summary>
    internal static bool CanOpen(string? name)
    {
        if (!TryOpen(name, out var display))
        {
            return false;
        }
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
        return true;
    }

    /// <summary>
    /// Whether the X display <paramref name="name"/> (null: the one DISPLAY names) answers; its connection stays open
    /// until <see cref="Release"/>. A connection already held to the same display is kept; one to another is closed.
    /// </summary>
    internal static bool Hold(string? name)
    {
        var resolved = name ?? Environment.GetEnvironmentVariable("DISPLAY");
        lock (HeldLock)
        {
            if (s_held != IntPtr.Zero && s_heldName == resolved)
            {
                return true;
            }
            ReleaseHeld();
            if (!TryOpen(name, out var display))
            {
                return false;
            }
            s_held = display;
            s_heldName = resolved;
            return true;
        }
    }

    /// <summary>Closes the connection the check holds, if any; safe to call twice.</summary>
    /// <remarks>Called once the window exists, whose own connection keeps the server from resetting.</remarks>
    internal static void Release()
    {
        lock (HeldLock)
        {
            ReleaseHeld();
        }
    }

    private static readonly Lock HeldLock = new();
    private static IntPtr s_held;
    private static string? s_heldName;

    private static void ReleaseHeld()
    {
        if (s_held != IntPtr.Zero)
        {
            XCloseDisplay(s_held);
        }
        s_held = IntPtr.Zero;
        s_heldName = null;
    }

    // True when the display answers (display is then its connection) or when there is no X library to ask (zero).
    private static bool TryOpen(string? name, out IntPtr display)
    {
        display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(name);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the X library here, leave the decision to the window library itself.
            return true;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
