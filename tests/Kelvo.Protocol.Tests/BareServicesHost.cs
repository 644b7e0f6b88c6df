using Grpc.Net.Client;
using Kelvo.GRPC.ZUD;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Protocol.Tests;

/// <summary>
/// A loopback server binding the generated bases of the eight device services and the
/// registration service, none of them overridden.
/// </summary>
public sealed class BareServicesHost : IAsyncLifetime
{
    private WebApplication? _app;

    public GrpcChannel Channel { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Open streams would otherwise hold StopAsync for the default 30 s.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc();

        _app = builder.Build();
        _app.MapGrpcService<BareRegistration>();
        _app.MapGrpcService<BareGame>();
        _app.MapGrpcService<BareCamera>();
        _app.MapGrpcService<BareRender>();
        _app.MapGrpcService<BareDraw>();
        _app.MapGrpcService<BareVorna>();
        _app.MapGrpcService<BareAnchor>();
        _app.MapGrpcService<BareDebug>();
        _app.MapGrpcService<BareHandSkeleton>();
        await _app.StartAsync();

        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Channel = GrpcChannel.ForAddress(address);
    }

    public async Task DisposeAsync()
    {
        Channel?.Dispose();
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private sealed class BareRegistration : RegistrationService.RegistrationServiceBase;
    private sealed class BareGame : Kelvo.GRPC.DGS.GameService.GameServiceBase;
    private sealed class BareCamera : Kelvo.GRPC.DGS.CameraService.CameraServiceBase;
    private sealed class BareRender : Kelvo.GRPC.DGS.RenderService.RenderServiceBase;
    private sealed class BareDraw : Kelvo.GRPC.DGS.DrawService.DrawServiceBase;
    private sealed class BareVorna : Kelvo.GRPC.DGS.VornaService.VornaServiceBase;
    private sealed class BareAnchor : Kelvo.GRPC.DGS.AnchorService.AnchorServiceBase;
    private sealed class BareDebug : Kelvo.GRPC.DGS.DebugService.DebugServiceBase;
    private sealed class BareHandSkeleton : Kelvo.GRPC.DGS.HandSkeletonService.HandSkeletonServiceBase;
}
