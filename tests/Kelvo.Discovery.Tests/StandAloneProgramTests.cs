/*
 * Runs the server program in a child dotnet process and checks it from outside: by exit code, by
 * printed lines and by its UDP reply. One test makes it meet a server that already runs in the
 * test process, the other asks it for its registration port and then ends it with a signal. Both
 * go through StartProgram, which passes the ports on the command line and keeps standard error
 * drained, while each test reads standard output in its own way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kelvo.Discovery.Tests.Infrastructure;

namespace Kelvo.Discovery.Tests;

/// <summary>The stand-alone server as its own process, told to probe 127.0.0.1 so that nothing is broadcast.</summary>
public class StandAloneProgramTests
{
    [Fact]
    public async Task SecondServerOnTheNetwork_EndsTheProcessWithCode1_AndTheLine()
    {
        // Port 0 lets the system pick a free port, so first.Port is read only after Start.
        var first = new DiscoveryServer(Loopback.Options());
        await first.Start(new Config.DiscoveryConfig { DiscoveryPort = 0 }, false);
        try
        {
            using var child = StartProgram(first.Port, Ports.FreeTcpPort());
            // Reading begins before the wait, because a child that fills its output pipe would
            // block and never exit.
            var output = child.StandardOutput.ReadToEndAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(1, child.ExitCode);
            Assert.Contains(DiscoveryServer.OtherDiscoveryMessage, await output);
        }
        finally
        {
            await first.Stop();
        }
    }

    [Fact]
    public async Task Program_AnswersDiscovery_AndStopsCleanlyOnSigterm()
    {
        var udpPort = Ports.FreeUdpPort();
        var tcpPort = Ports.FreeTcpPort();
        using var child = StartProgram(udpPort, tcpPort);
        // Without this option the rest of the test could run inside TrySetResult, on the thread
        // that delivers the output.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        child.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null)
            {
                return;
            }

            // Lines arrive on another thread than the one that runs the assertions.
            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data.StartsWith("Starting discovery server on port", StringComparison.Ordinal))
            {
                listening.TrySetResult();
            }
        };
        child.BeginOutputReadLine();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var reply = await Loopback.AskAsync(udpPort, "1.0.0");

            Assert.Equal(tcpPort.ToString(CultureInfo.InvariantCulture), reply);
            Assert.Equal(0, Kill(child.Id, Sigterm));
            // With redirected output being read by events, this wait also covers the end of that
            // output, so the last line is in the list before it is checked.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(0, child.ExitCode);
            lock (lines)
            {
                Assert.Contains("ZUD stopped.", lines);
            }
        }
        finally
        {
            // Reached with a live child only when a step above failed or timed out.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private const int Sigterm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static Process StartProgram(int discoveryPort, int registrationPort)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            ProgramPath(),
            "--discovery-address", "127.0.0.1",
            "--discovery-port", discoveryPort.ToString(CultureInfo.InvariantCulture),
            "--registration-port", registrationPort.ToString(CultureInfo.InvariantCulture),
        })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        // The text is dropped, but it must be read or a full pipe would stall the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static string ProgramPath()
    {
        // dotnet needs the runtimeconfig.json beside the DLL to start it, so its absence is
        // reported here and not as an odd exit code later.
        var path = Path.Combine(AppContext.BaseDirectory, "Kelvo.Discovery.dll");
        Assert.True(File.Exists(Path.ChangeExtension(path, ".runtimeconfig.json")), "The server program was not copied beside the tests.");
        return path;
    }
}
