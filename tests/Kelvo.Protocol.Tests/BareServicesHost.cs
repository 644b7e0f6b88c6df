/*
 * Starts an in-process gRPC server whose services have no behaviour of their own and offers a
 * client channel to it. xUnit awaits InitializeAsync before the tests use the channel and
 * DisposeAsync after them. Calls to methods that a generated base leaves unimplemented are
 * answered with the Unimplemented status.
 */
using Grpc.Net.Client;
using Kelvo.GRPC.ZUD;
using Kelvo.Hosting;

namespace Kelvo.Protocol.Tests;

/// <summary>
/// A loopback server binding the generated bases of the eight device services and the
/// registration service, none of them overridden.
/// </summary>
public sealed class BareServicesHost : IAsyncLifetime
{
    /// <summary>
    /// Stays null if starting fails, which is why disposal checks it.
    /// </summary>
    private GrpcServerHost? _host;

    /// <summary>
    /// Usable only after InitializeAsync has completed; the null-forgiving initializer merely
    /// satisfies the compiler.
    /// </summary>
    public GrpcChannel Channel { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) },
            map => map
                .Map<BareRegistration>()
                .Map<BareGame>()
                .Map<BareCamera>()
                .Map<BareRender>()
                .Map<BareDraw>()
                .Map<BareVorna>()
                .Map<BareAnchor>()
                .Map<BareDebug>()
                .Map<BareHandSkeleton>());
        // The address is known only once the host is running, so the channel comes second.
        Channel = GrpcChannel.ForAddress(_host.Uri);
    }

    public async Task DisposeAsync()
    {
        // The client side closes first, so its connection is not still open when the server is
        // told to stop.
        Channel?.Dispose();
        if (_host is not null)
        {
            await _host.StopAsync();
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
