using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Hosting;
using Kelvo.Vorna.SDK;

namespace Kelvo.Bench;

/// <summary>
/// Reading <see cref="Messages"/> messages of a <c>StreamTransform</c> call from the running device service
/// (each one a read on the engine's main thread, frames running back to back), against a bare grpc-dotnet
/// server stream of the same message type written in a loop.
/// </summary>
[MemoryDiagnoser]
public class StreamingBenchmarks
{
    private const int Messages = 60;

    private BenchEngine? _engine;
    private ServedPair? _served;
    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient _device = null!;
    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient _bare = null!;
    private GetTransformRequest _request = null!;
    private long _deviceMessages;
    private long _framesAtStart;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Start(() => new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.VornaService>(), out var service);

        _served = new ServedPair(new VornaServiceAdapter(service), new BareTransformStream());
        _device = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(_served.Device);
        _bare = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(_served.Bare);
        var id = _device.NewGameObject(new NameRequest { Name = "Probe" }).Id;
        _request = new GetTransformRequest { GameObjectId = id, Type = TransformTypes.LocalToWorldMatrix };
        _framesAtStart = _engine.Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_engine is not null && _deviceMessages > 0)
        {
            // The device stream reads once a frame: more messages than frames would mean it read twice in one.
            Console.WriteLine("// precondition: " + _deviceMessages + " StreamTransform messages of 64 bytes read over "
                + (_engine.Frames - _framesAtStart) + " engine frames, one read a frame at most");
        }

        _served?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Task BareStream() => Read(_bare);

    [Benchmark]
    public Task StreamTransform()
    {
        _deviceMessages += Messages;
        return Read(_device);
    }

    private Task Read(Kelvo.GRPC.DGS.VornaService.VornaServiceClient client) =>
        ServedPair.ReadAsync(token => client.StreamTransform(_request, cancellationToken: token), Messages, static (message, i) =>
        {
            if (message.Value.Length != 64)
            {
                throw new InvalidOperationException("Message " + i + " has " + message.Value.Length + " bytes.");
            }
        });

    /// <summary>The same message type as fast as grpc-dotnet writes it: 16 floats, as a matrix read sends.</summary>
    private sealed class BareTransformStream : Kelvo.GRPC.DGS.VornaService.VornaServiceBase
    {
        private static readonly ByteString Matrix = ByteString.CopyFrom(new byte[64]);

        public override async Task StreamTransform(GetTransformRequest request, IServerStreamWriter<TransformMessage> responseStream, ServerCallContext context)
        {
            try
            {
                while (!context.CancellationToken.IsCancellationRequested)
                {
                    await responseStream.WriteAsync(new TransformMessage { Value = Matrix }).ConfigureAwait(false);
                }
            }
            catch (Exception) when (context.CancellationToken.IsCancellationRequested)
            {
                // The reader has what it wanted.
            }
        }
    }
}
