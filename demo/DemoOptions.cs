using System.Globalization;

namespace Kelvo.Vemtro;

/// <summary>The program's command line, parsed.</summary>
internal sealed class DemoOptions
{
    /// <summary>The usage text printed for --help and after a bad argument.</summary>
    public const string Usage =
        "usage: Kelvo.Vemtro [--headless] [--frames N] [--screenshot PATH.png]\n" +
        "  --headless         run the loop without a window\n" +
        "  --frames N         stop after N frames (default: run until the window closes or the app quits)\n" +
        "  --screenshot PATH  write a PNG of the last frame (needs a window)";

    /// <summary>Run without a window; defaults to false.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before stopping; null (the default) runs until closed or quit.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to write a PNG of the last frame; null (the default) writes none.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Print the usage and exit; defaults to false.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says which argument is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DemoOptions options, out string? error)
    {
        options = new DemoOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!TryTakeValue(args, ref i, out var text) ||
                        !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more.";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TryTakeValue(args, ref i, out var path) ||
                        !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs the path of a .png file.";
                        return false;
                    }
                    options.ScreenshotPath = path;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = $"Unknown argument: {args[i]}";
                    return false;
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return false;
        }
        return true;
    }

    private static bool TryTakeValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = string.Empty;
        return false;
    }
}
