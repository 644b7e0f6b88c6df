using System.Net;
using Kelvo.VisionServer.Internal;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer;

/// <summary>
/// A running substitute vision server: "Kelvo.SkeletonService", "Kelvo.ObjectDetectionService",
/// "Kelvo.CameraFeedService", "Kelvo.Calibration" and "Kelvo.Zav" on one cleartext HTTP/2 port.
/// </summary>
/// <remarks>Start it with <see cref="StartAsync"/> and stop it with <see cref="DisposeAsync"/>; members may be used from any thread.</remarks>
public sealed class VisionServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private VisionServerHost(WebApplication app, string address, int port, VisionScene scene, ClientReports reports)
    {
        _app = app;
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

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // HTTP/2 only: with HTTP/1 offered as well, cleartext clients cannot negotiate and every call fails.
            kestrel.Listen(address, options.Port, listen => listen.Protocols = HttpProtocols.Http2);
        });
        ConfigureLogging(builder.Logging, options.LoggerProvider);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.AddRouting();
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(scene);
        builder.Services.AddSingleton(reports);
        builder.Services.AddSingleton<ServerState>();
        builder.Services.AddSingleton<ServerSettings>();

        var app = builder.Build();
        // Made now, so the settings are those of this moment even if the caller changes the options later.
        _ = app.Services.GetRequiredService<ServerSettings>();
        app.MapGrpcService<SkeletonServant>();
        app.MapGrpcService<ObjectDetectionServant>();
        app.MapGrpcService<CameraFeedServant>();
        app.MapGrpcService<CalibrationServant>();
        app.MapGrpcService<ZavServant>();

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var port = BoundPort(app, options.Port);
            return new VisionServerHost(app, options.Address, port, scene, reports);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Ends every open stream, stops the server and releases its port; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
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

    private static void ConfigureLogging(ILoggingBuilder logging, ILoggerProvider? provider)
    {
        logging.SetMinimumLevel(LogLevel.Information);
        // Kestrel and gRPC report every connection at Information; only their troubles are of interest.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("Grpc", LogLevel.Warning);
        if (provider is null)
            logging.AddSimpleConsole(console => console.SingleLine = true);
        else
            logging.AddProvider(new BorrowedLoggerProvider(provider));
    }

    private static int BoundPort(WebApplication app, int requested)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (var text in addresses ?? [])
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri))
                return uri.Port;
        }

        return requested;
    }

    /// <summary>Hands the caller's provider to the host without letting the host dispose it.</summary>
    private sealed class BorrowedLoggerProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
