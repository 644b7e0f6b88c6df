namespace Kelvo.Platform.Android;

/// <summary>Finds the ffmpeg program that the camera plugin encodes its recordings with.</summary>
public static class Ffmpeg
{
    /// <summary>The program's name on PATH.</summary>
    public const string ProgramName = "ffmpeg";

    /// <summary>Whether ffmpeg is on PATH.</summary>
    public static bool IsAvailable => Find() is not null;

    /// <summary>The full path of the first executable "ffmpeg" in a PATH folder, or null.</summary>
    /// <remarks>Looked up at each call, so installing ffmpeg while the app runs takes effect at the next recording.</remarks>
    public static string? Find()
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var names = OperatingSystem.IsWindows() ? new[] { ProgramName + ".exe" } : new[] { ProgramName };
        foreach (var folder in folders)
        {
            foreach (var name in names)
            {
                try
                {
                    var candidate = Path.Combine(folder, name);
                    if (File.Exists(candidate) && IsExecutable(candidate))
                    {
                        return candidate;
                    }
                }
                catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
                {
                    // A malformed or unreadable PATH entry cannot hold the program; try the next.
                }
            }
        }

        return null;
    }

    private static bool IsExecutable(string path) =>
        OperatingSystem.IsWindows()
        || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
}
