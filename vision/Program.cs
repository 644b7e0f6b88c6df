/*
 * Runs the vision server as a console process until SIGINT or SIGTERM. Main parses the arguments,
 * starts the host and optionally a registration, then waits on a token that the signal handler
 * cancels. Leaving the nested scopes shuts things down in reverse order. The exit code is 0 after
 * a clean stop or a help request, 1 when the server cannot start and 2 for a bad command line.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.VisionServer;

/// <summary>The stand-alone server: <c>dotnet run --project vision -- --port N [--address A]</c>.</summary>
internal static class Program
{
    /// <summary>
    /// The limits here are plain text; the parser tests against VisionScene.MaxPeople and
    /// VisionServerOptions.MaxFrameRate, so change both together.
    /// </summary>
    private const string Usage =
        "Usage: Kelvo.VisionServer [--port N] [--address A] [--people N] [--fps N] [--anchor ID] [--register R]\n" +
        "  --port     TCP port, 0 for a free one (default 0)\n" +
        "  --address  IP address to listen on (default 127.0.0.1, loopback only; 0.0.0.0 for every interface)\n" +
        "  --people   synthetic people, 0 to 16 (default 3)\n" +
        "  --fps      skeleton and object frames per second, 1 to 240 (default 30)\n" +
        "  --anchor   anchor id the skeletons carry (default none)\n" +
        "  --register lan, an address to send discovery to, or address:port of a registration server (default none)";

    private static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            if (error.Length > 0)
                Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            // An empty error means help was asked for, which is a success.
            return error.Length > 0 ? 2 : 0;
        }

        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Keep the runtime from ending the process: the server is stopped below, cleanly.
            context.Cancel = true;
            stop.Cancel();
        }

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        VisionServerHost server;
        try
        {
            server = await VisionServerHost.StartAsync(options, stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Console.Error.WriteLine("Could not start the vision server: {0}", e.Message);
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            Console.WriteLine("Vision server listening on {0}", server.Endpoint);
            // Declared inside the server's scope so that it is disposed first, while the server it
            // was given is still running.
            await using var registration = options.Registration is null ? null : VisionRegistration.Start(server, options.Registration);
            try
            {
                // Never completes by itself; only the signal's cancellation ends it, so the
                // exception is the normal way out.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("Vision server stopping");
            }
        }

        return 0;
    }

    /// <summary>Reads the command line; false with an empty error for --help.</summary>
    internal static bool TryParse(string[] args, out VisionServerOptions options, out string error)
    {
        options = new VisionServerOptions();
        error = "";
        var people = 3;
        var anchor = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Tested before the value check because help is the only option that takes no value.
            if (name is "--help" or "-h")
                return false;
            if (i + 1 >= args.Length)
            {
                error = "Missing value after " + name;
                return false;
            }

            // Steps past the value, so the loop's own increment lands on the next option name. A
            // repeated option overwrites the earlier one.
            var value = args[++i];
            switch (name)
            {
                case "--address":
                    options.Address = value;
                    break;
                case "--anchor":
                    anchor = value;
                    break;
                // NumberStyles.None accepts digits only, so "-1" does not parse. "70000" parses
                // but fails the range test; both fall through to the shared "Bad value" case
                // below, which must stay after the guarded cases.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options.Port = port;
                    break;
                case "--people" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count <= VisionScene.MaxPeople:
                    people = count;
                    break;
                case "--fps" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is >= 1 and <= VisionServerOptions.MaxFrameRate:
                    options.FrameRate = fps;
                    break;
                case "--register" when VisionRegistrationOptions.TryParse(value, out var registration):
                    options.Registration = registration;
                    break;
                case "--port" or "--people" or "--fps" or "--register":
                    error = "Bad value for " + name + ": " + value;
                    return false;
                default:
                    error = "Unknown option " + name;
                    return false;
            }
        }

        // Built after the loop because it needs both the people count and the anchor, which may
        // come in either order.
        options.Scene = VisionScene.CreateDefault(people, anchor);
        return true;
    }
}
