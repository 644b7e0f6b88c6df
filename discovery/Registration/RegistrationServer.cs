using Kelvo.Hosting;

namespace Kelvo.Discovery;

/// <summary>A running registration gRPC server with its registry and its periodic liveness timer.</summary>
/// <remarks>Made by <see cref="ComponentRegistrationFactory.CreateServer()"/>. <see cref="Stop"/> may be called from any thread, more than once.</remarks>
public sealed class RegistrationServer : IAsyncDisposable
{
    private readonly GrpcServerHost _server;
    private readonly Timer _keepAliveTimer;
    private readonly Lock _gate = new();
    private Task? _stopping;

    internal RegistrationServer(GrpcServerHost server, ComponentRegistrationService service, Timer keepAliveTimer, int port)
    {
        _server = server;
        Service = service;
        _keepAliveTimer = keepAliveTimer;
        Port = port;
    }

    /// <summary>The registry being served.</summary>
    public ComponentRegistrationService Service { get; }

    /// <summary>The TCP port the server is bound to.</summary>
    public int Port { get; }

    /// <summary>Shuts the server down; every open call ends and its records are removed.</summary>
    /// <returns>A task that completes when the server has shut down.</returns>
    public Task Stop()
    {
        lock (_gate)
        {
            return _stopping ??= StopCoreAsync();
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await Stop().ConfigureAwait(false);

    private async Task StopCoreAsync()
    {
        // Marked first: the server's shutdown aborts open calls before the service's token fires.
        Service.BeginStop();
        await _keepAliveTimer.DisposeAsync().ConfigureAwait(false);
        var shutdown = _server.StopAsync();

        // Open streams watch the service's token; without this they would hold the shutdown until its grace ends.
        Service.Stop();
        await shutdown.ConfigureAwait(false);
    }
}
