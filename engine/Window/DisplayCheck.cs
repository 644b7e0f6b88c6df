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
    public static string? FindProblem() => FindProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
}
