using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vemtro;

/// <summary>
/// The one way out of the program, whatever ended the run: the vision server unregisters, the scene is destroyed
/// as a whole (every component's own stop runs and takes leave of its peers, the device services before the
/// in-process registration server), the vision server stops, the window closes and one final line says how it ended.
/// </summary>
/// <remarks>
/// Main thread. Every wait has a bound; a watchdog ends the process should the whole shutdown outlive its own.
/// </remarks>
internal static class ProgramShutdown
{
    /// <summary>Exit code of an orderly stop.</summary>
    public const int OrderlyExitCode = 0;

    /// <summary>Exit code when a shutdown step outlived its bound or failed.</summary>
    public const int IncompleteExitCode = 4;

    /// <summary>Exit code after an error escaped the main thread's loop (EX_SOFTWARE).</summary>
    public const int MainThreadErrorExitCode = 70;

    /// <summary>How long the vision server's unregistering may take.</summary>
    internal static readonly TimeSpan RegistrationStopBound = TimeSpan.FromSeconds(2);

    /// <summary>How long the device services and the in-process registration server may take to stop.</summary>
    /// <remarks>The container lets open calls finish for 3 s and gives up 1 s later; the registration server's stop is bounded at 4 s.</remarks>
    internal static readonly TimeSpan ServicesStopBound = TimeSpan.FromSeconds(10);

    /// <summary>How long the vision server may take to stop.</summary>
    internal static readonly TimeSpan VisionStopBound = TimeSpan.FromSeconds(3);

    /// <summary>How long the whole shutdown may take before the watchdog ends the process.</summary>
    internal static readonly TimeSpan WatchdogBound = TimeSpan.FromSeconds(20);

    /// <summary>What the shutdown stops besides the scene.</summary>
    /// <param name="Services">Completes when the device services have stopped (set once the scene is destroyed).</param>
    /// <param name="StopRegistration">Unregisters the in-process vision server; null without one.</param>
    /// <param name="StopVision">Stops the in-process vision server; null without one.</param>
    /// <param name="CloseWindow">Closes the window; null headless.</param>
    /// <param name="Stopping">Told first that the stop has begun, so the program's own servers take the calls its clients end as the stop; null for nothing to tell.</param>
    internal sealed record Parts(Func<Task> Services, Func<Task>? StopRegistration, Func<Task>? StopVision, Action? CloseWindow, Action? Stopping = null);

    /// <summary>Runs the shutdown after <paramref name="reason"/> ended the run and gives the exit code.</summary>
    public static int Run(EngineLoop loop, ExitReason reason, Parts parts) => Run(loop, reason, parts, WaitWithin);

    /// <summary>
    /// As <see cref="Run(EngineLoop, ExitReason, Parts)"/>, from inside a frame that never goes on: a native library's
    /// last handler (Xlib's, once the display is gone) runs in the middle of the frame's call into it and ends the
    /// process after it. The frame is given up where it stands, so the scene can still be destroyed.
    /// </summary>
    public static int RunInsideFrame(EngineLoop loop, ExitReason reason, Parts parts)
    {
        loop.AbandonFrame();
        return Run(loop, reason, parts);
    }

    /// <summary>As <see cref="Run(EngineLoop, ExitReason, Parts)"/>, with the wait for each bounded step given.</summary>
    /// <param name="waitWithin">Waits for a step's task at most its bound; true when it finished within it.</param>
    internal static int Run(EngineLoop loop, ExitReason reason, Parts parts, Func<Task, TimeSpan, bool> waitWithin)
    {
        // Not disposed: the watchdog may still be returning from its wait when this returns.
        var finished = new ManualResetEventSlim();
        var started = DateTime.UtcNow;
        // Lines before this one belong to the run, lines after it to the stop: scripts that judge a stop start here.
        EngineLog.Info("Kelvo.Vemtro stopping (" + Describe(reason) + ").");
        StartWatchdog(finished, reason);
        var complete = true;
        try
        {
            parts.Stopping?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error("Kelvo.Vemtro: announcing the stop failed: " + e.Message);
        }

        // Unregistered while the registration server still runs, so the device hears of it and it leaves at once.
        complete &= Wait(parts.StopRegistration, RegistrationStopBound, "the vision server's unregistering", waitWithin);

        try
        {
            loop.Shutdown();
        }
        catch (Exception e)
        {
            EngineLog.Error("Kelvo.Vemtro: destroying the scene failed: " + e);
            complete = false;
        }

        complete &= Wait(parts.Services, ServicesStopBound, "the device services' shutdown", waitWithin);
        complete &= Wait(parts.StopVision, VisionStopBound, "the vision server's shutdown", waitWithin);
        try
        {
            parts.CloseWindow?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error("Kelvo.Vemtro: closing the window failed: " + e.Message);
            complete = false;
        }

        var code = ExitCode(reason, complete);
        var line = FinalLine(reason, complete, code, DateTime.UtcNow - started);
        if (code == OrderlyExitCode)
        {
            EngineLog.Info(line);
        }
        else
        {
            EngineLog.Error(line);
        }

        finished.Set();
        return code;
    }

    /// <summary>The exit code for a run that <paramref name="reason"/> ended.</summary>
    internal static int ExitCode(ExitReason reason, bool complete) => reason switch
    {
        ExitReason.MainThreadError => MainThreadErrorExitCode,
        _ when !complete => IncompleteExitCode,
        ExitReason.Quit => Application.exitCode,
        _ => OrderlyExitCode,
    };

    /// <summary>The last line the program writes.</summary>
    internal static string FinalLine(ExitReason reason, bool complete, int code, TimeSpan took) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Kelvo.Vemtro stopped ({0}){1} in {2:0.00} s; exit code {3}.",
            Describe(reason),
            complete ? string.Empty : ", a shutdown step did not finish",
            took.TotalSeconds,
            code);

    private static string Describe(ExitReason reason) => reason switch
    {
        ExitReason.Frames => "the frames asked for ran",
        ExitReason.WindowClosed => "the window was closed",
        ExitReason.WindowLost => "the window was destroyed",
        ExitReason.DisplayLost => "the display went away",
        ExitReason.Quit => "the application quit",
        ExitReason.Interrupt => "SIGINT",
        ExitReason.Terminate => "SIGTERM",
        _ => "an error on the main thread",
    };

    private static bool WaitWithin(Task task, TimeSpan bound) => task.Wait(bound);

    private static bool Wait(Func<Task>? step, TimeSpan bound, string what, Func<Task, TimeSpan, bool> waitWithin)
    {
        if (step is null)
        {
            return true;
        }

        try
        {
            if (waitWithin(step(), bound))
            {
                return true;
            }

            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Kelvo.Vemtro: {0} did not finish within {1} s.", what, bound.TotalSeconds));
        }
        catch (Exception e)
        {
            EngineLog.Error("Kelvo.Vemtro: " + what + " failed: " + (e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message));
        }

        return false;
    }

    // The last guard against a step that no bound covers (native code, a lock): the process still ends, and says so.
    private static void StartWatchdog(ManualResetEventSlim finished, ExitReason reason)
    {
        var watchdog = new Thread(() =>
        {
            if (finished.Wait(WatchdogBound))
            {
                return;
            }

            EngineLog.Error(FinalLine(reason, complete: false, IncompleteExitCode, WatchdogBound) + " (the shutdown was cut short)");
            Environment.Exit(IncompleteExitCode);
        })
        {
            IsBackground = true,
            Name = "Shutdown watchdog",
        };
        watchdog.Start();
    }
}
