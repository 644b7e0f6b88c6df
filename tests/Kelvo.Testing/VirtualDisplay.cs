using System.Diagnostics;
using System.Globalization;

namespace Kelvo.Testing;

/// <summary>
/// An Xvfb of the test's own on a display number nobody holds, started as <c>xvfb-run</c> starts it (without
/// -noreset: it resets whenever its last client leaves), with no client of its own; stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int Attempts = 20;
    private static readonly TimeSpan ReadyBound = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private VirtualDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY (":N").</summary>
    public string Name { get; }

    /// <summary>Starts the server and returns once it takes clients.</summary>
    /// <param name="arguments">More of Xvfb's arguments (for instance "-extension GLX" for a display without GL).</param>
    /// <exception cref="InvalidOperationException">No server came up.</exception>
    public static VirtualDisplay Start(string arguments = "")
    {
        // Far above the numbers the test scripts' displays take.
        var first = 400 + Random.Shared.Next(400);
        for (var number = first; number < first + Attempts; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            // -displayfd 1: the server writes its number on its output once it takes clients.
            var start = new ProcessStartInfo("Xvfb", $":{number} -displayfd 1 -nolisten tcp -screen 0 640x480x24 {arguments}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var ready = process.StandardOutput.ReadLineAsync();
            if (ready.Wait(ReadyBound) && ready.Result == number.ToString(CultureInfo.InvariantCulture))
            {
                return new VirtualDisplay(process, ":" + ready.Result);
            }
            // Taken in between by someone else's server, or not up within the bound: the next number.
            Stop(process);
        }
        throw new InvalidOperationException($"No Xvfb of the test's own came up on displays :{first} to :{first + Attempts - 1}.");
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
        }
        process.WaitForExit(TimeSpan.FromSeconds(10));
        process.Dispose();
    }
}
