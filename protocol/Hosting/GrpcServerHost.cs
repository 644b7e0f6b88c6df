using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Hosting;

/// <summary>
/// One cleartext HTTP/2 gRPC server on one address and port, embedded in a process that owns its own
/// signals: the one way every part of the system hosts gRPC services.
/// </summary>
/// <remarks>
/// HTTP/2 only: with HTTP/1 offered as well, insecure clients cannot negotiate and every call fails.
/// Members may be used from any thread; stopping twice does nothing.
/// </remarks>
public sealed class GrpcServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly TimeSpan _shutdownGrace;
    private int _stopped;

    private GrpcServerHost(WebApplication app, IPAddress address, int port, TimeSpan shutdownGrace)
    {
        _app = app;
        Address = address;
        Port = port;
        _shutdownGrace = shutdownGrace;
    }

    /// <summary>The address listened on.</summary>
    public IPAddress Address { get; }

    /// <summary>The bound port (the chosen one when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>"http://address:port", the address a channel to this host opens (IPv6 in brackets).</summary>
    public string Uri => "http://" + new IPEndPoint(Address, Port).ToString();

    /// <summary>The host's services, for reading what was registered.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Builds and starts a host; returns once it accepts calls.</summary>
    /// <param name="options">Where to listen, the shutdown grace and the log.</param>
    /// <param name="configure">Registers the servants to map and anything they need.</param>
    /// <exception cref="IOException">The port cannot be bound; nothing stays open.</exception>
    public static GrpcServerHost Start(GrpcServerHostOptions options, Action<GrpcServiceMap> configure) =>
        StartAsync(options, configure, CancellationToken.None).GetAwaiter().GetResult();

    /// <inheritdoc cref="Start"/>
    public static async Task<GrpcServerHost> StartAsync(GrpcServerHostOptions options, Action<GrpcServiceMap> configure, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(configure);
        ArgumentNullException.ThrowIfNull(options.Address, nameof(options.Address));
        if (options.Port is < 0 or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be from 0 to 65535");
        if (options.ShutdownGrace < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), options.ShutdownGrace, "ShutdownGrace must not be negative");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(options.Address, options.Port, listen => listen.Protocols = HttpProtocols.Http2);
        });
        ConfigureLogging(builder.Logging, options);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownGrace);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddRouting();
        builder.Services.AddGrpc();

        var map = new GrpcServiceMap(builder.Services);
        configure(map);
        var app = builder.Build();
        map.MapAll(app);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await DisposeQuietlyAsync(app).ConfigureAwait(false);
            throw;
        }

        return new GrpcServerHost(app, options.Address, BoundPort(app) ?? options.Port, options.ShutdownGrace);
    }

    /// <summary>Stops accepting calls, gives open ones the shutdown grace, aborts the rest and releases the port.</summary>
    /// <remarks>A second call, or one after <see cref="DisposeAsync"/>, does nothing.</remarks>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;

        // After the grace Kestrel aborts the remaining connections, which cancels their calls.
        using var grace = new CancellationTokenSource(_shutdownGrace);
        try
        {
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <inheritdoc cref="StopAsync"/>
    public ValueTask DisposeAsync() => new(StopAsync());

    private static void ConfigureLogging(ILoggingBuilder logging, GrpcServerHostOptions options)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(options.MinimumLevel);
        var framework = options.MinimumLevel > LogLevel.Warning ? options.MinimumLevel : LogLevel.Warning;
        logging.AddFilter("Microsoft", framework);
        logging.AddFilter("Grpc", framework);
        if (options.LoggerProvider is not null)
            logging.AddProvider(new BorrowedProvider(options.LoggerProvider));
        else if (options.Log is not null)
            logging.AddProvider(new SinkProvider(options.Log));
        options.ConfigureLogging?.Invoke(logging);
    }

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        foreach (var text in addresses ?? [])
        {
            if (System.Uri.TryCreate(text, UriKind.Absolute, out var uri))
                return uri.Port;
        }

        return null;
    }

    private static async Task DisposeQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The start already failed and that failure goes to the caller; nothing more to say.
        }
    }

    /// <summary>A host lifetime that leaves Ctrl+C and process signals to the program that embeds the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Hands the caller's provider to the host without letting the host dispose it.</summary>
    private sealed class BorrowedProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class SinkProvider(GrpcHostLogSink sink) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class SinkLogger(GrpcHostLogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            try
            {
                sink(logLevel, category, formatter(state, exception), exception);
            }
            catch (Exception)
            {
                // A failing sink must not fail the call that was being logged.
            }
        }
    }
}

/// <summary>The servants a <see cref="GrpcServerHost"/> maps, in the order added, and what they need.</summary>
public sealed class GrpcServiceMap
{
    private readonly IServiceCollection _services;
    private readonly List<Action<WebApplication>> _maps = [];

    internal GrpcServiceMap(IServiceCollection services) => _services = services;

    /// <summary>The host's service collection, for registering what servants take in their constructors.</summary>
    public IServiceCollection Services => _services;

    /// <summary>Maps servant type <typeparamref name="TServant"/>, made by the host from its registered services.</summary>
    public GrpcServiceMap Map<TServant>()
        where TServant : class
    {
        _maps.Add(static app => app.MapGrpcService<TServant>());
        return this;
    }

    /// <summary>Maps this servant instance.</summary>
    public GrpcServiceMap Map<TServant>(TServant servant)
        where TServant : class
    {
        ArgumentNullException.ThrowIfNull(servant);
        _services.AddSingleton(servant);
        return Map<TServant>();
    }

    /// <summary>Maps a servant by its runtime type, so a derived servant serves its own overrides.</summary>
    public GrpcServiceMap MapByRuntimeType(object servant)
    {
        ArgumentNullException.ThrowIfNull(servant);
        var type = servant.GetType();
        _services.AddSingleton(type, servant);
        var generic = typeof(GrpcServiceMap).GetMethod(nameof(MapType), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type);
        _maps.Add(app => generic.Invoke(null, [app]));
        return this;
    }

    /// <summary>Registers further services the servants need.</summary>
    public GrpcServiceMap Register(Action<IServiceCollection> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(_services);
        return this;
    }

    /// <summary>Registers a singleton that servants take in their constructors.</summary>
    public GrpcServiceMap AddSingleton<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        _services.AddSingleton(instance);
        return this;
    }

    internal void MapAll(WebApplication app)
    {
        foreach (var map in _maps)
            map(app);
    }

    private static void MapType<TServant>(WebApplication app)
        where TServant : class => app.MapGrpcService<TServant>();
}
