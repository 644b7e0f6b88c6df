using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Vemtro.Tests;

/// <summary>The program as people run it, on a machine whose only network is the loopback (a private network namespace).</summary>
public sealed class NoNetworkRouteTests
{
    private const int Sigint = 2;

    // Start-up of the whole system on a loaded machine, and the stop after it.
    private static readonly TimeSpan ReadyBound = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(30);

    [UnshareFact]
    public async Task Program_OnALoopbackOnlyMachine_RegistersAndStreamsPeopleOnTheLoopbackAndSaysSoOnce()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Kelvo.Vemtro.dll");
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };

        // No address given: the program must find out for itself that nothing but the loopback is there. A test run
        // started in the background of a shell inherits SIGINT ignored, and so would the program: env gives it back.
        foreach (var arg in new[] { "-rn", "bash", "-c", "ip link set lo up && exec \"$@\"", "_", "env", "--default-signal=INT,TERM", "dotnet", program, "--headless" })
        {
            info.ArgumentList.Add(arg);
        }

        var lines = new List<string>();
        var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var streaming = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(line);
            }

            if (line == "ServiceContainer registration completed.")
            {
                registered.TrySetResult();
            }

            // The stream from the in-process vision server, whose scene holds people, has started.
            if (line == "SkeletonClient is starting to consume skeletons.")
            {
                streaming.TrySetResult();
            }
        }

        using var child = Process.Start(info) ?? throw new InvalidOperationException("unshare did not start.");
        child.OutputDataReceived += (_, e) => Take(e.Data);
        child.ErrorDataReceived += (_, e) => Take(e.Data);
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            await AwaitOrFailAsync(Task.WhenAll(registered.Task, streaming.Task), ReadyBound, "the device to register and the people's stream to start", lines);

            // unshare and bash hand their process over to the program: the id is the program's.
            Assert.Equal(0, Kill(child.Id, Sigint));
            await AwaitOrFailAsync(child.WaitForExitAsync(), StopBound, "the program to stop", lines);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
        }

        child.WaitForExit();
        string[] log;
        lock (lines)
        {
            log = [.. lines];
        }

        var all = string.Join("\n", log);
        Assert.True(child.ExitCode == 0, "exit code " + child.ExitCode + "\n" + all);
        Assert.Single(log, NetworkUtils.NoRouteLine);
        Assert.Contains(log, l => l.StartsWith("ServiceContainer is starting services on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Vision server listening on 127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("Network is unreachable", StringComparison.Ordinal)
            || l.StartsWith("Failed in broadcast", StringComparison.Ordinal)
            || l.StartsWith("Failed in general broadcast", StringComparison.Ordinal)
            || l.StartsWith("Failed in ServiceManager.Start", StringComparison.Ordinal));
    }

    private static async Task AwaitOrFailAsync(Task task, TimeSpan bound, string what, List<string> lines)
    {
        try
        {
            await task.WaitAsync(bound);
        }
        catch (TimeoutException)
        {
            lock (lines)
            {
                Assert.Fail("Waited " + bound.TotalSeconds + " s for " + what + "; the program wrote:\n" + string.Join("\n", lines));
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>A test that needs a private network namespace (<c>unshare -rn</c>, which not every machine allows).</summary>
public sealed class UnshareFactAttribute : FactAttribute
{
    public UnshareFactAttribute()
    {
        if (!CanUnshare())
        {
            Skip = "unshare -rn (a private network namespace) is not available here.";
        }
    }

    private static bool CanUnshare()
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", "-rn true") { UseShellExecute = false, RedirectStandardError = true });
            return probe is not null && probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
