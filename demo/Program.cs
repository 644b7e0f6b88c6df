using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Vemtro.Networking;
using Kelvo.Vemtro.Scenes;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro;

/// <summary>The program people run: the headset view in a window, or the dedicated server's scene in a window or headless.</summary>
internal static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    private const int UsageExitCode = 2;

    /// <summary>Exit code when a window was wanted and there is no display.</summary>
    private const int NoDisplayExitCode = 3;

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
            Console.Error.WriteLine("Kelvo.Vemtro: no display to open a window on (DISPLAY is not set); run on a desktop, under xvfb-run, or with --headless.");
            return NoDisplayExitCode;
        }

        Application.productName = "Kelvo Vemtro";
        var loop = new EngineLoop(new RealClock());
        var manager = BuildScene(options);
        var vision = options.RunVision ? StartVision(options) : null;

        try
        {
            if (options.Headless)
            {
                RunHeadless(loop, options);
            }
            else
            {
                RunWindowed(loop, options);
            }

            loop.Quit();
        }
        finally
        {
            // Destroying the manager shuts the device services down; the vision server goes after them.
            EngineObject.DestroyImmediate(manager.sceneObject);
            // The services stop off the main thread; give them their grace period before the process ends.
            manager.ShutdownCompletion.Wait(TimeSpan.FromSeconds(10));
            vision?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return Application.exitCode;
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

    private sealed class InProcessVision(VisionServerHost host, VisionRegistration registration) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await registration.DisposeAsync();
            await host.DisposeAsync();
        }
    }

    private static void RunWindowed(EngineLoop loop, DemoOptions options)
    {
        using var window = WindowHost.Open();
        window.Run(loop, options.Frames ?? 0);
        if (options.ScreenshotPath is { } path)
        {
            window.SaveScreenshot(path);
            EngineLog.Info("Screenshot written to " + Path.GetFullPath(path));
        }
    }

    private static void RunHeadless(EngineLoop loop, DemoOptions options)
    {
        if (options.Frames is { } frames)
        {
            loop.RunFrames(frames);
            return;
        }

        // The dedicated server role: run until Application.Quit or Ctrl+C.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        loop.Run(stop.Token);
    }
}
