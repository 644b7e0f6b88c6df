using System.Net;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>A skeleton service that sends a fixed list of replies on each stream and then ends it.</summary>
/// <remarks>For replies no honest server sends: truncated arrays, non-finite numbers.</remarks>
internal sealed class ScriptedSkeletonServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ScriptedSkeletonServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public string Address => "127.0.0.1";

    public int Port { get; }

    public static async Task<ScriptedSkeletonServer> StartAsync(params SkeletonReply[] replies)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            k.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Services.AddRouting();
        builder.Services.AddGrpc();
        builder.Services.AddSingleton(new Script(replies));
        var app = builder.Build();
        app.MapGrpcService<Servant>();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScriptedSkeletonServer(app, new Uri(address).Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed record Script(SkeletonReply[] Replies);

    private sealed class Servant(Script script) : SkeletonService.SkeletonServiceBase
    {
        public override async Task Register(Empty request, IServerStreamWriter<SkeletonReply> responseStream, ServerCallContext context)
        {
            foreach (var reply in script.Replies)
            {
                await responseStream.WriteAsync(reply);
            }
        }
    }
}
