using System.Net;
using Kelvo.Diagnostics;
using Kelvo.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Kelvo.VisionServer.Internal;

namespace Kelvo.VisionServer;

/// <summary>
/// A running substitute vision server: "Kelvo.SkeletonService", "Kelvo.ObjectDetectionService",
/// "Kelvo.CameraFeedService", "Kelvo.Calibration" and "Kelvo.Zav" on one cleartext HTTP/2 port.
/// </summary>
/// <remarks>Start it with <see cref="StartAsync"/> and stop it with <see cref="DisposeAsync"/>; members may be used from any thread.</remarks>
public sealed class VisionServerHost : IAsyncDisposable
{
    private readonly GrpcServerHost _host;
    private readonly ILoggerFactory? _console;
    private int _disposed;

    private VisionServerHost(GrpcServerHost host, ILoggerFactory? console, string address, int port, VisionScene scene, ClientReports reports)
    {
        _host = host;
        _console = console;
        Address = address;
        Port = port;
        Scene = scene;
        Reports = reports;
    }

    /// <summary>The address the server listens on, as given in the options.</summary>
    public string Address { get; }

    /// <summary>The port the server is bound to (the chosen one when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>"{Address}:{Port}", the text a channel or registration record uses.</summary>
    public string Endpoint => Address + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The scene being streamed.</summary>
    public VisionScene Scene { get; }

    /// <summary>What clients have sent back.</summary>
    public ClientReports Reports { get; }

    /// <summary>Starts a server and returns once it accepts calls.</summary>
    /// <exception cref="ArgumentException">An option is out of range or the address is not an IP address.</exception>
    /// <exception cref="IOException">The port could not be bound.</exception>
    public static async Task<VisionServerHost> StartAsync(VisionServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new VisionServerOptions();
        var address = Validate(options);
        var scene = options.Scene ?? VisionScene.CreateDefault();
        var reports = new ClientReports();
        // The console, unless the caller gave a log; either way behind the gate, which keeps a peer's repeated
        // failures to a line each.
        var console = options.LoggerProvider is null
            ? LoggerFactory.Create(logging => logging.SetMinimumLevel(LogLevel.Trace).AddSimpleConsole(simple => simple.SingleLine = true))
            : null;
        var log = new GatedLoggerProvider(console is null ? options.LoggerProvider!.CreateLogger : console.CreateLogger, new FailureGate(options.Clock));

        GrpcServerHost host;
        try
        {
            host = await GrpcServerHost.StartAsync(
                new GrpcServerHostOptions
                {
                    Address = address,
                    Port = options.Port,
                    ShutdownGrace = options.ShutdownTimeout,
                    LoggerProvider = log,
                    MinimumLevel = LogLevel.Information,
                },
                map => map
                    .Register(services => services.AddSingleton<ServerSettings>())
                    .AddSingleton(options)
                    .AddSingleton(scene)
                    .AddSingleton(reports)
                    .AddSingleton(new ServerState())
                    .Map<SkeletonServant>()
                    .Map<ObjectDetectionServant>()
                    .Map<CameraFeedServant>()
                    .Map<CalibrationServant>()
                    .Map<ZavServant>(),
                cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            console?.Dispose();
            throw;
        }

        // Made now, so the settings are those of this moment even if the caller changes the options later.
        _ = host.Services.GetRequiredService<ServerSettings>();
        return new VisionServerHost(host, console, options.Address, host.Port, scene, reports);
    }

    /// <summary>Ends every open stream, stops the server and releases its port; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _host.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            // Flushes the console's queued lines, the last of them written while the server stopped.
            _console?.Dispose();
        }
    }

    private static IPAddress Validate(VisionServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.Address, nameof(options.Address));
        ArgumentNullException.ThrowIfNull(options.Clock, nameof(options.Clock));
        if (!IPAddress.TryParse(options.Address, out var address))
            throw new ArgumentException("Address is not an IP address: " + options.Address, nameof(options));
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be from 0 to 65535");
        if (options.FrameRate is < 1 or > VisionServerOptions.MaxFrameRate)
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameRate, "FrameRate must be from 1 to 240");
        if (options.CalibrationDuration < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), options.CalibrationDuration, "CalibrationDuration must not be negative");
        if (options.ShutdownTimeout < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), options.ShutdownTimeout, "ShutdownTimeout must not be negative");
        return address;
    }
}
