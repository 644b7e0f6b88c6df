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
    /// On Linux the display named by DISPLAY is also opened once and closed again: a DISPLAY left over from a
    /// virtual display that never started (or has gone) takes the process down inside raylib just as a missing
    /// one does.
    /// </remarks>
    public static string? FindProblem()
    {
        var problem = FindProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
        if (problem is not null || !OperatingSystem.IsLinux())
        {
            return problem;
        }
        return CanOpen(null)
            ? null
            : "No display: DISPLAY is " + Environment.GetEnvironmentVariable("DISPLAY") + " but that display cannot be opened, so no window can be opened (run on a desktop or under xvfb-run).";
    }

    /// <summary>Whether the X display <paramref name="name"/> (null: the one DISPLAY names) answers.</summary>
    internal static bool CanOpen(string? name)
    {
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            XCloseDisplay(display);
            return true;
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
