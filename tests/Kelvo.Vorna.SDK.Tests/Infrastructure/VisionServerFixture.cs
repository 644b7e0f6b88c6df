using Kelvo.VisionServer;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>One substitute vision server on 127.0.0.1 and a free port, shared by a test class.</summary>
public sealed class VisionServerFixture : IAsyncLifetime
{
    private VisionServerHost? _server;

    public VisionServerHost Server => _server ?? throw new InvalidOperationException("The server is not started.");

    public string Address => Server.Address;

    public int Port => Server.Port;

    public async Task InitializeAsync() =>
        _server = await VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = NullLoggerProvider.Instance });

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await Kelvo.Testing.Bounded.WaitAsync(_server.DisposeAsync().AsTask(), TimeSpan.FromSeconds(15), "The vision server's stop");
        }
    }

    /// <summary>A server of its own, for a test that stops it.</summary>
    public static Task<VisionServerHost> StartOwnAsync() =>
        VisionServerHost.StartAsync(new VisionServerOptions { LoggerProvider = NullLoggerProvider.Instance });
}
