using System.Globalization;
using System.Net;

namespace Kelvo.Vemtro;

/// <summary>The program's command line, parsed.</summary>
internal sealed class DemoOptions
{
    /// <summary>The usage text printed for --help and after a bad argument.</summary>
    public const string Usage =
        "usage: Kelvo.Vemtro [--headless] [--dedicated] [--frames N] [--screenshot PATH.png]\n" +
        "                    [--no-zud] [--no-vision] [--address A] [--discovery-address A]\n" +
        "                    [--platform headset|pc] [--play FILE]\n" +
        "  --headless         run the loop without a window\n" +
        "  --dedicated        run the dedicated game server role (registers as a DGSComponent)\n" +
        "  --no-zud           do not run the registration server in this process\n" +
        "  --no-vision        do not run the substitute vision server in this process\n" +
        "  --address A        serve the device services on address A (default: the local IPv4 address), and bind\n" +
        "                     the registration server and the session there (default: every interface); with no\n" +
        "                     network route everything runs on 127.0.0.1, as --address 127.0.0.1 --discovery-address 127.0.0.1\n" +
        "  --discovery-address A  send discovery datagrams to A only (default: the broadcast addresses); the\n" +
        "                     discovery answerers then bind --address too (broadcasts need every interface)\n" +
        "  --platform P       the headset role's platform: headset (default; simulated headset runtime, Android\n" +
        "                     camera with MP4 recording) or pc (desktop camera); the dedicated server is always pc\n" +
        "  --play FILE        replay a recording (text or record form) through the live consumers, looping\n" +
        "  --frames N         stop after N frames (default: run until the window closes or the app quits)\n" +
        "  --screenshot PATH  write a PNG of the last frame (needs a window)";

    /// <summary>Run without a window; defaults to false.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before stopping; null (the default) runs until closed or quit.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to write a PNG of the last frame; null (the default) writes none.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Run the dedicated game server role; defaults to false.</summary>
    public bool Dedicated { get; private set; }

    /// <summary>Run the in-process registration server; defaults to true.</summary>
    public bool RunZud { get; private set; } = true;

    /// <summary>Run the substitute vision server in-process; defaults to true.</summary>
    public bool RunVision { get; private set; } = true;

    /// <summary>
    /// The device-service address, and the address the registration server and the session's sockets bind; null
    /// (the default) takes the local IPv4 address for the services and every interface for the rest.
    /// </summary>
    public IPAddress? Address { get; private set; }

    /// <summary>Where discovery datagrams go; null (the default) broadcasts.</summary>
    public IPAddress? DiscoveryAddress { get; private set; }

    /// <summary>The platform the headset role stands in for; defaults to the headset.</summary>
    public DemoPlatform Platform { get; private set; } = DemoPlatform.Headset;

    /// <summary>The recording to replay at start; null (the default) replays nothing.</summary>
    public string? PlayFile { get; private set; }

    /// <summary>Print the usage and exit; defaults to false.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says which argument is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DemoOptions options, out string? error)
    {
        options = new DemoOptions();
        error = null;
        var platformGiven = false;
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
                case "--dedicated":
                    options.Dedicated = true;
                    break;
                case "--no-zud":
                    options.RunZud = false;
                    break;
                case "--no-vision":
                    options.RunVision = false;
                    break;
                case "--address":
                    if (!TryTakeAddress(args, ref i, out var address))
                    {
                        error = "--address needs an IP address.";
                        return false;
                    }
                    options.Address = address;
                    break;
                case "--discovery-address":
                    if (!TryTakeAddress(args, ref i, out var target))
                    {
                        error = "--discovery-address needs an IP address.";
                        return false;
                    }
                    options.DiscoveryAddress = target;
                    break;
                case "--platform":
                    if (!TryTakeValue(args, ref i, out var platform) || !TryParsePlatform(platform, out var chosen))
                    {
                        error = "--platform needs headset or pc.";
                        return false;
                    }
                    options.Platform = chosen;
                    platformGiven = true;
                    break;
                case "--play":
                    if (!TryTakeValue(args, ref i, out var file) || string.IsNullOrWhiteSpace(file))
                    {
                        error = "--play needs the path of a recording file.";
                        return false;
                    }
                    options.PlayFile = file;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = "Unknown argument: " + args[i];
                    return false;
            }
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless.";
            return false;
        }
        if (options.Dedicated && platformGiven && options.Platform != DemoPlatform.Pc)
        {
            error = "--platform headset is for the headset role; the dedicated server runs on the pc platform.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Without <c>--address</c>, on a machine with no network route, runs the whole system on this machine: the device
    /// services, the registration server, the vision server and the session on 127.0.0.1, discovery sent there
    /// unless <c>--discovery-address</c> says otherwise, as <c>--address 127.0.0.1 --discovery-address 127.0.0.1</c> would.
    /// </summary>
    /// <param name="servingAddress">
    /// The address the device would serve on: the default route's local address, or the loopback when there is no
    /// route (which says so itself).
    /// </param>
    /// <remarks>Main thread, before the scene is built. With a route, or an address given, nothing changes.</remarks>
    public void ServeOnLoopbackWithoutRoute(Func<IPAddress> servingAddress)
    {
        ArgumentNullException.ThrowIfNull(servingAddress);
        if (Address is not null)
        {
            return;
        }

        // Broadcasts need a route too, and binding every interface would still leave the peers guessing the one
        // address that works: everything is pinned to it instead.
        var address = servingAddress();
        if (IPAddress.IsLoopback(address))
        {
            Address = address;
            DiscoveryAddress ??= address;
        }
    }

    private static bool TryParsePlatform(string text, out DemoPlatform platform)
    {
        switch (text.ToLowerInvariant())
        {
            case "headset":
                platform = DemoPlatform.Headset;
                return true;
            case "pc":
                platform = DemoPlatform.Pc;
                return true;
            default:
                platform = DemoPlatform.Headset;
                return false;
        }
    }

    private static bool TryTakeAddress(IReadOnlyList<string> args, ref int i, out IPAddress address)
    {
        address = IPAddress.None;
        return TryTakeValue(args, ref i, out var text) && IPAddress.TryParse(text, out address!);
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
