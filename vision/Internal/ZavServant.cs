using Grpc.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.VisionServer.Internal;

/// <summary>"Kelvo.Zav": the greeting service, answering every greeting once.</summary>
internal sealed class ZavServant : Zav.ZavBase
{
    public override Task<HelloReply> SayHelloSingle(HelloRequest request, ServerCallContext context) =>
        Task.FromResult(Greet(request));

    public override Task SayHello(HelloRequest request, IServerStreamWriter<HelloReply> responseStream, ServerCallContext context) =>
        responseStream.WriteAsync(Greet(request), context.CancellationToken);

    // The greeting echoes the name: a long one is refused rather than sent back.
    private static HelloReply Greet(HelloRequest request) =>
        InputLimits.TextFault(request.Name, "name") is { } fault
            ? throw new RpcException(new Status(StatusCode.InvalidArgument, fault))
            : new() { Message = "Hello " + request.Name };
}
