/*
 * Supplies the protected Core members on which ServerCallContext builds its public ones, so a test
 * can call a service method directly, without a server or channel. Headers and trailers are
 * created once per context and keep what is added to them, while status and write options hold
 * whatever was last set.
 */
using Grpc.Core;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>The context of a call served straight from a test: never cancelled, no deadline, nothing propagated.</summary>
internal sealed class IdleCallContext : ServerCallContext
{
    protected override string MethodCore => "StartStreaming";

    protected override string HostCore => "127.0.0.1";

    protected override string PeerCore => "ipv4:127.0.0.1:1";

    /// <summary>
    /// DateTime.MaxValue is how gRPC expresses a call without a deadline.
    /// </summary>
    protected override DateTime DeadlineCore => DateTime.MaxValue;

    protected override Metadata RequestHeadersCore { get; } = [];

    protected override CancellationToken CancellationTokenCore => CancellationToken.None;

    protected override Metadata ResponseTrailersCore { get; } = [];

    protected override Status StatusCore { get; set; }

    protected override WriteOptions? WriteOptionsCore { get; set; }

    protected override AuthContext AuthContextCore => new(null, []);

    protected override ContextPropagationToken CreatePropagationTokenCore(ContextPropagationOptions? options) => throw new NotSupportedException();

    protected override Task WriteResponseHeadersAsyncCore(Metadata responseHeaders) => Task.CompletedTask;
}
