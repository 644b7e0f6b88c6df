using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Kelvo.Discovery.Internal;

namespace Kelvo.Discovery;

/// <summary>Creates running registration servers.</summary>
public static class ComponentRegistrationFactory
{
    /// <summary>The first call of the liveness timer and the period after it, in milliseconds.</summary>
    internal const int KeepAliveTimerPeriodInMs = 10000;

    // Open streams end on the service's token at once; this only bounds a misbehaving one.
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Starts a registration server on port 1501 (the configured registration port) of every IPv4 interface.</summary>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static RegistrationServer CreateServer() => CreateServer(null);

    /// <summary>Starts a registration server where the options say.</summary>
    /// <exception cref="IOException">The port cannot be bound.</exception>
    public static RegistrationServer CreateServer(RegistrationServerOptions? options)
    {
        options ??= new RegistrationServerOptions();
        var port = options.Port ?? ConfigLoader.Instance.Discovery.RegistrationPort;
        var service = new ComponentRegistrationService { Lines = options.Lines };

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ComponentRegistrationFactory).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(service);
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Listen(options.Address, port, listen => listen.Protocols = HttpProtocols.Http2));

        var app = builder.Build();
        app.MapGrpcService<ComponentRegistrationService>();
        try
        {
            app.Start();
        }
        catch
        {
            service.Dispose();
            ((IDisposable)app).Dispose();
            throw;
        }

        var boundPort = BoundPort(app) ?? port;
        var timer = new Timer(static state => ((ComponentRegistrationService)state!).CheckIsAlive(), service, KeepAliveTimerPeriodInMs, KeepAliveTimerPeriodInMs);
        return new RegistrationServer(app, service, timer, boundPort);
    }

    private static int? BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault();
        return first is not null && Uri.TryCreate(first, UriKind.Absolute, out var uri) ? uri.Port : null;
    }
}
