using System.Diagnostics;
using Kelvo.Testing;

namespace Kelvo.Vemtro.Tests;

/// <summary>The program's start in a window, run as a process of its own.</summary>
[Trait("Needs", "Display")]
public sealed class ProgramStartTests
{
    private static readonly TimeSpan RunBound = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task Start_OnADisplayWithoutGl_EndsWithOneLineAndExitCode3()
    {
        // The display answers, but the window library finds no GL there: it fails inside raylib's InitWindow, which
        // would go on into its GL set-up and take the process down.
        using var display = VirtualDisplay.Start("-extension GLX");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Kelvo.Vemtro.dll"), "--address", "127.0.0.1", "--discovery-address", "127.0.0.1" })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display.Name;
        using var program = Process.Start(start)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        using (var bound = new CancellationTokenSource(RunBound))
        {
            try
            {
                await program.WaitForExitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                program.Kill(entireProcessTree: true);
                Assert.Fail($"The program was still running {RunBound.TotalSeconds} s after its start on a display without GL.");
            }
        }

        Assert.Equal(3, program.ExitCode);
        var lines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("Kelvo.Engine.Window: no window can be opened on this display (", line, StringComparison.Ordinal);
        // Nothing was started that the failure would have to stop.
        Assert.DoesNotContain("Vision server listening", await output, StringComparison.Ordinal);
    }
}
