/*
 * Starts two gRPC servers under the same options, so that a benchmark can run one client routine
 * against either channel and compare the times, and supplies the static read loop that such a
 * routine uses for server streams.
 */
using Grpc.Net.Client;
using Kelvo.Hosting;

namespace Kelvo.Bench;

/// <summary>A device servant and its bare baseline, each on its own loopback host with an open channel.</summary>
internal sealed class ServedPair : IDisposable
{
    private readonly GrpcServerHost _deviceHost;
    private readonly GrpcServerHost _bareHost;

    public ServedPair(object device, object bare)
    {
        var options = new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) };
        _deviceHost = GrpcServerHost.Start(options, map => map.MapByRuntimeType(device));
        _bareHost = GrpcServerHost.Start(options, map => map.MapByRuntimeType(bare));
        Device = GrpcChannel.ForAddress(_deviceHost.Uri);
        Bare = GrpcChannel.ForAddress(_bareHost.Uri);
    }

    public GrpcChannel Device { get; }

    public GrpcChannel Bare { get; }

    /// <summary>Reads <paramref name="count"/> messages of a server stream, checking each, then cancels it.</summary>
    public static async Task ReadAsync<T>(Func<CancellationToken, Grpc.Core.AsyncServerStreamingCall<T>> open, int count, Action<T, int>? check = null)
    {
        using var cancel = new CancellationTokenSource();
        using var call = open(cancel.Token);
        for (var i = 0; i < count; i++)
        {
            // A stream that ends early fails the run instead of timing fewer reads: with count 60,
            // an end after 10 messages throws at i = 10.
            if (!await call.ResponseStream.MoveNext(CancellationToken.None).ConfigureAwait(false))
            {
                throw new InvalidOperationException("The stream ended after " + i + " messages.");
            }

            check?.Invoke(call.ResponseStream.Current, i);
        }

        // A servant may write until its call is cancelled, as the bare transform stream does, so
        // this is what ends its loop.
        cancel.Cancel();
    }

    public void Dispose()
    {
        // Both channels close before their hosts stop, so no client connection is still open
        // during the shutdown.
        Device.Dispose();
        Bare.Dispose();
        _deviceHost.StopAsync().GetAwaiter().GetResult();
        _bareHost.StopAsync().GetAwaiter().GetResult();
    }
}
