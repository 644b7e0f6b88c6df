/*
 * Runs the registration server as a console process. Main turns the arguments into options with
 * TryParse, registers the signal handlers, starts ZiriZud and then waits on a task that only a
 * signal completes. Stop is awaited both after a signal and after a failed start. The exit code is
 * 0 after a signalled stop, 1 when the start throws and 2 when the arguments are refused.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Kelvo.Discovery;

/// <summary>The stand-alone registration server: discovery on UDP 1500, registration on TCP 1501.</summary>
/// <remarks>
/// Options: <c>--discovery-address A</c> (repeatable) sends the start-up probe to A instead of broadcasting;
/// <c>--discovery-port P</c> and <c>--registration-port R</c> replace the two ports. Stops on Ctrl+C and SIGTERM.
/// </remarks>
internal static class Program
{
    private const string Usage =
        "Usage: Kelvo.Discovery [--discovery-address A]... [--discovery-port P] [--registration-port R]";

    private static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out var options, out var discoveryPort, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // A signal can arrive more than once or while Start is still running: TrySetResult ignores
        // repeats, and an early result is kept until Main awaits it. Continuations run
        // asynchronously, so the shutdown does not run inside the signal handler.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // Keep the runtime from ending the process before the servers have stopped.
            context.Cancel = true;
            stop.TrySetResult();
        }

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var zud = new ZiriZud(options);
        try
        {
            await zud.Start(discoveryPort).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Failed in ZiriZud.Start. Error: " + e.Message);
            await zud.Stop().ConfigureAwait(false);
            return 1;
        }

        await stop.Task.ConfigureAwait(false);
        Console.Out.WriteLine("Stopping ZUD...");
        await zud.Stop().ConfigureAwait(false);
        Console.Out.WriteLine("ZUD stopped.");
        return 0;
    }

    /// <summary>
    /// Reads the arguments as name and value pairs, so a lone "--help" is reported as a missing
    /// value. Repeated addresses add up, while the last of repeated ports wins. The discovery port
    /// stays -1 when not given. On false, the options may be partly filled.
    /// </summary>
    internal static bool TryParse(string[] args, out ZudOptions options, out int discoveryPort, out string error)
    {
        options = new ZudOptions();
        discoveryPort = -1;
        error = string.Empty;
        var targets = new List<IPAddress>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                error = string.Format(CultureInfo.InvariantCulture, "Missing value of {0}.", name);
                return false;
            }

            var value = args[++i];
            switch (name)
            {
                case "--discovery-address" when IPAddress.TryParse(value, out var address):
                    targets.Add(address);
                    break;
                case "--discovery-port" when TryParsePort(value, out var port):
                    discoveryPort = port;
                    break;
                case "--registration-port" when TryParsePort(value, out var port):
                    options.Registration.Port = port;
                    break;
                // Also reached when a known name has a value its guard rejects, such as
                // "--discovery-port 0".
                default:
                    error = string.Format(CultureInfo.InvariantCulture, "Bad option {0} {1}.", name, value);
                    return false;
            }
        }

        options.Discovery.TargetAddresses = targets;
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+1500" and " 1500" fail, as do 0 and 65536.
    /// </summary>
    private static bool TryParsePort(string text, out int port)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= IPEndPoint.MaxPort;
}
