/*
 * Runs a gRPC server in the test process whose Register call replays replies given in advance,
 * unchecked and in order. StartAsync hands them to the host as a Script singleton, from which
 * Servant receives them by constructor injection. The owner must dispose the server, which stops
 * the host within a bounded time.
 */
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;
using Kelvo.Hosting;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>A skeleton service that sends a fixed list of replies on each stream and then ends it.</summary>
/// <remarks>For replies no honest server sends: truncated arrays, non-finite numbers.</remarks>
internal sealed class ScriptedSkeletonServer : IAsyncDisposable
{
    private readonly GrpcServerHost _host;

    private ScriptedSkeletonServer(GrpcServerHost host)
    {
        _host = host;
        Port = host.Port;
    }

    public string Address => "127.0.0.1";

    public int Port { get; }

    public static async Task<ScriptedSkeletonServer> StartAsync(params SkeletonReply[] replies)
    {
        var host = await GrpcServerHost.StartAsync(
            new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) },
            map => map.AddSingleton(new Script(replies)).Map<Servant>());
        return new ScriptedSkeletonServer(host);
    }

    public async ValueTask DisposeAsync()
    {
        await Kelvo.Testing.Bounded.WaitAsync(_host.StopAsync(), TimeSpan.FromSeconds(15), "The scripted skeleton server's stop");
    }

    private sealed record Script(SkeletonReply[] Replies);

    private sealed class Servant(Script script) : SkeletonService.SkeletonServiceBase
    {
        public override async Task Register(Empty request, IServerStreamWriter<SkeletonReply> responseStream, ServerCallContext context)
        {
            // Each call starts again at the first reply, and returning after the last one ends
            // that stream normally; with no replies it ends at once.
            foreach (var reply in script.Replies)
            {
                await responseStream.WriteAsync(reply);
            }
        }
    }
}
