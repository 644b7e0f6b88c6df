using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Scenes;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Vemtro;

/// <summary>The program people run: the headset view in a window, or the dedicated server's scene in a window or headless.</summary>
internal static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    private const int UsageExitCode = 2;

    /// <summary>Exit code when a window was wanted and there is no display.</summary>
    private const int NoDisplayExitCode = WindowHost.NoWindowExitCode;

    private static int Main(string[] args)
    {
        if (!DemoOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DemoOptions.Usage);
            return UsageExitCode;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DemoOptions.Usage);
            return 0;
        }

        // Checked before the scene is built, so a missing display costs nothing and says one line.
        if (!options.Headless && !WindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("Kelvo.Vemtro: no display to open a window on (DISPLAY is not set, or names a display that does not answer); run on a desktop, under xvfb-run, or with --headless.");
            return NoDisplayExitCode;
        }

        // A machine with no network route still runs everything, on the loopback.
        options.ServeOnLoopbackWithoutRoute(() => NetworkUtils.GetServingAddress(EngineLog.Info));

        Application.productName = "Kelvo Vemtro";
        using var signals = new ExitSignals();
        WindowHost? window = null;
        if (!options.Headless)
        {
            // Opened before the scene is built, so a window the display cannot take ends the run as no display does.
            try
            {
                window = WindowHost.Open();
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine("Kelvo.Vemtro: no window could be opened (" + e.Message + "); run on a desktop, under xvfb-run, or with --headless.");
                return NoDisplayExitCode;
            }
        }

        var loop = new EngineLoop(new RealClock());
        ServiceManager? manager = null;
        InProcessVision? vision = null;
        ExitReason reason;
        try
        {
            manager = BuildScene(options);
            vision = options.RunVision ? StartVision(options) : null;
            if (window is null)
            {
                reason = RunHeadless(loop, options, signals);
            }
            else
            {
                // Xlib calls this from inside the frame's X call it found broken, and ends the process once it returns:
                // the shutdown runs here, without the window it lost.
                WindowHost.DisplayLost = () => Environment.Exit(Shutdown(loop, ExitReason.DisplayLost, manager, vision, null, insideFrame: true));
                // The rest of the frame's work still runs after the window is gone (its drawing is dropped); the stop
                // is announced at once, so the streams it ends do not pile up behind a main thread that no longer
                // drains them.
                WindowHost.WindowLost = manager is null ? null : manager.BeginShutdown;
                reason = RunWindowed(window, loop, options, signals);
            }
        }
        catch (Exception e)
        {
            // Caught here, not left to the runtime: an unhandled exception ends the process without any shutdown.
            EngineLog.Error("Kelvo.Vemtro: unhandled error on the main thread: " + e);
            reason = ExitReason.MainThreadError;
        }

        WindowHost.DisplayLost = null;
        WindowHost.WindowLost = null;
        return Shutdown(loop, reason, manager, vision, window);
    }

    private static int Shutdown(EngineLoop loop, ExitReason reason, ServiceManager? manager, InProcessVision? vision, WindowHost? window, bool insideFrame = false)
    {
        var parts = new ProgramShutdown.Parts(
            Services: () => manager?.ShutdownCompletion ?? Task.CompletedTask,
            StopRegistration: vision is null ? null : vision.StopRegistrationAsync,
            StopVision: vision is null ? null : vision.StopServerAsync,
            CloseWindow: window is null ? null : window.Dispose,
            Stopping: manager is null ? null : manager.BeginShutdown);
        return insideFrame ? ProgramShutdown.RunInsideFrame(loop, reason, parts) : ProgramShutdown.Run(loop, reason, parts);
    }

    /// <summary>Builds the role's scene: the headset view with its services and demo parts, or the dedicated server's scene.</summary>
    /// <returns>The service manager, whose destruction shuts the device services down.</returns>
    /// <param name="options">The command line.</param>
    /// <param name="listenPort">The session's port (the server listens on it, the headset connects to it).</param>
    /// <param name="discoveryPort">The port the server announces itself on and the headset listens on.</param>
    internal static ServiceManager BuildScene(DemoOptions options, int listenPort = NetworkTransport.DefaultPort, int discoveryPort = NetworkDiscovery.DefaultBroadcastPort)
    {
        if (options.Dedicated)
        {
            return ServerSceneBuilder.Build(options, listenPort, discoveryPort).Manager;
        }
        DemoScene.Build();
        var manager = HeadsetServicesBuilder.Build(options).Manager;
        HeadsetDemoBuilder.Build(options.DiscoveryAddress, listenPort, discoveryPort, options.Address);
        return manager;
    }

    /// <summary>Starts the substitute vision server and its registration, so one command runs the whole system.</summary>
    private static InProcessVision StartVision(DemoOptions options)
    {
        var host = VisionServerHost.StartAsync(new VisionServerOptions { Address = options.Address?.ToString() ?? "0.0.0.0" })
            .GetAwaiter().GetResult();
        var registration = VisionRegistration.Start(host, new VisionRegistrationOptions
        {
            DiscoveryAddresses = options.DiscoveryAddress is { } target ? [target] : [],
        });
        EngineLog.Info("Vision server listening on " + host.Endpoint);
        return new InProcessVision(host, registration);
    }

    private sealed class InProcessVision(VisionServerHost host, VisionRegistration registration)
    {
        public Task StopRegistrationAsync() => registration.DisposeAsync().AsTask();

        public Task StopServerAsync() => host.DisposeAsync().AsTask();
    }

    private static ExitReason RunWindowed(WindowHost window, EngineLoop loop, DemoOptions options, ExitSignals signals)
    {
        var frames = 0;
        var reason = ExitReason.Frames;
        while (true)
        {
            if (signals.Reason is { } signal)
            {
                reason = signal;
                break;
            }

            if (Application.isQuitRequested)
            {
                reason = ExitReason.Quit;
                break;
            }

            if (window.Lost)
            {
                reason = ExitReason.WindowLost;
                break;
            }

            if (window.CloseRequested)
            {
                reason = ExitReason.WindowClosed;
                break;
            }

            if (options.Frames is { } limit && frames >= limit)
            {
                break;
            }

            window.RunFrame(loop);
            frames++;
        }

        if (options.ScreenshotPath is { } path && !window.Lost)
        {
            window.SaveScreenshot(path);
            EngineLog.Info("Screenshot written to " + Path.GetFullPath(path));
        }

        return reason;
    }

    private static ExitReason RunHeadless(EngineLoop loop, DemoOptions options, ExitSignals signals)
    {
        if (options.Frames is { } frames)
        {
            var run = loop.RunFrames(frames, signals.Token);
            return signals.Reason ?? (run < frames || Application.isQuitRequested ? ExitReason.Quit : ExitReason.Frames);
        }

        // Until Application.Quit (Esc has no keyboard here) or a signal.
        loop.Run(signals.Token);
        return signals.Reason ?? ExitReason.Quit;
    }
}
