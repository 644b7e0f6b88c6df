/*
 * Checks over a real gRPC channel which status a caller gets for rpcs that have no implementation.
 * One test walks the service descriptors and calls each rpc they declare; the other calls fixed
 * paths given as text. Both go through CallAsync, which returns the RpcException for the test to
 * inspect, and share the channel of the class fixture.
 */
using Google.Protobuf.Reflection;
using Grpc.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Protocol.Tests;

public sealed class UnimplementedServicesTests(BareServicesHost host) : IClassFixture<BareServicesHost>
{
    private static readonly Marshaller<byte[]> Raw = Marshallers.Create(b => b, b => b);

    [Fact]
    public async Task EveryRpc_OfABareBase_AnswersUnimplementedWithEmptyDetail()
    {
        // Taken from the descriptors, so an rpc added to one of these services is called without
        // editing the loop.
        ServiceDescriptor[] services = [RegistrationService.Descriptor, .. DgsReflection.Descriptor.Services];
        var answered = new List<string>();

        foreach (ServiceDescriptor service in services)
        {
            foreach (MethodDescriptor rpc in service.Methods)
            {
                RpcException error = await CallAsync(service.FullName, rpc.Name, KindOf(rpc));

                Assert.True(error.StatusCode == StatusCode.Unimplemented, $"{service.FullName}/{rpc.Name}: {error.Status}");
                // Generated service bases throw Unimplemented with an empty detail, so other text
                // here would mean the answer came from somewhere else.
                Assert.Equal(string.Empty, error.Status.Detail);
                answered.Add(rpc.Name);
            }
        }

        // Pins the total at 109, so an empty descriptor list cannot pass unnoticed; adding or
        // removing an rpc means updating this sum.
        Assert.Equal(3 + 106, answered.Count);
    }

    [Theory]
    [InlineData("Kelvo.SkeletonService", "Register", MethodType.ServerStreaming)]
    [InlineData("Kelvo.DrawService", "NoSuchRpc", MethodType.Unary)]
    [InlineData("Kelvo.Zav", "SayHelloSingle", MethodType.Unary)]
    public async Task UnboundPath_AnswersUnimplemented(string service, string rpc, MethodType kind)
    {
        RpcException error = await CallAsync(service, rpc, kind);

        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    /// <summary>
    /// The client flag comes first in the pair: (true, false) is ClientStreaming.
    /// </summary>
    private static MethodType KindOf(MethodDescriptor rpc) => (rpc.IsClientStreaming, rpc.IsServerStreaming) switch
    {
        (false, false) => MethodType.Unary,
        (true, false) => MethodType.ClientStreaming,
        (false, true) => MethodType.ServerStreaming,
        (true, true) => MethodType.DuplexStreaming,
    };

    // Drives any rpc with raw bytes, so every one declared in the schema is reached by its path.
    private async Task<RpcException> CallAsync(string service, string rpc, MethodType kind)
    {
        var method = new Method<byte[], byte[]>(kind, service, rpc, Raw, Raw);
        CallInvoker invoker = host.Channel.CreateCallInvoker();
        // A call that hangs ends after 30 seconds as DeadlineExceeded, also an RpcException, so it
        // is the callers' status check that fails.
        var options = new CallOptions(deadline: DateTime.UtcNow.AddSeconds(30));

        // A single reply fails through ResponseAsync, a streamed one only at the first MoveNext.
        // The client-streaming and duplex calls send no message and never complete their request
        // stream, so the server has to answer without waiting for input.
        return kind switch
        {
            MethodType.Unary => await Assert.ThrowsAsync<RpcException>(
                () => invoker.AsyncUnaryCall(method, null, options, []).ResponseAsync),
            MethodType.ServerStreaming => await Assert.ThrowsAsync<RpcException>(
                () => invoker.AsyncServerStreamingCall(method, null, options, []).ResponseStream.MoveNext()),
            MethodType.ClientStreaming => await Assert.ThrowsAsync<RpcException>(
                () => invoker.AsyncClientStreamingCall(method, null, options).ResponseAsync),
            _ => await Assert.ThrowsAsync<RpcException>(
                () => invoker.AsyncDuplexStreamingCall(method, null, options).ResponseStream.MoveNext()),
        };
    }
}
