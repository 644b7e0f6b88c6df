using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Hosting;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Bench;

/// <summary>
/// Reading <see cref="Frames"/> frames of the device's live camera stream (the camera servant, the scene's
/// camera service, an adapter queueing a ready JPEG-sized frame each engine frame), against a bare
/// grpc-dotnet server stream writing replies with payloads of the same size in a loop.
/// </summary>
[MemoryDiagnoser]
[ThreadingDiagnoser]
public class CameraStreamBenchmarks
{
    private const int Frames = 60;

    /// <summary>About a 640x480 JPEG.</summary>
    private const int FrameBytes = 16 * 1024;

    private static readonly byte[] Jpg = MakePayload();
    private static readonly float[] Identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];

    private BenchEngine? _engine;
    private ServedPair? _served;
    private Kelvo.GRPC.DGS.CameraService.CameraServiceClient _device = null!;
    private Kelvo.GRPC.DGS.CameraService.CameraServiceClient _bare = null!;
    private readonly CameraFeedRequest _request = new() { MaxWidth = 640, MaxHeight = 480, FrameRate = -1, JpgQuality = 75 };
    private long _deviceFrames;

    [GlobalSetup]
    public void Setup()
    {
        foreach (var platform in Enum.GetValues<PlatformType>())
        {
            CameraAdapterFactory.Register<ReadyFrameAdapter>(platform);
        }

        _engine = BenchEngine.Start(() => new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.CameraService>(), out var service);
        SpinWait.SpinUntil(() => service.Adapter is not null, TimeSpan.FromSeconds(10));

        _served = new ServedPair(new CameraServiceAdapter(service), new BareCameraStream());
        _device = new Kelvo.GRPC.DGS.CameraService.CameraServiceClient(_served.Device);
        _bare = new Kelvo.GRPC.DGS.CameraService.CameraServiceClient(_served.Bare);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_deviceFrames > 0)
        {
            Console.WriteLine("// precondition: " + _deviceFrames + " camera-stream frames of " + FrameBytes + " bytes each read from the device servant, every size checked");
        }

        _served?.Dispose();
        _engine?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Task BareStream() => Read(_bare);

    [Benchmark]
    public Task CameraStream()
    {
        _deviceFrames += Frames;
        return Read(_device);
    }

    private Task Read(Kelvo.GRPC.DGS.CameraService.CameraServiceClient client) =>
        ServedPair.ReadAsync(token => client.StartStreaming(_request, cancellationToken: token), Frames, static (frame, i) =>
        {
            if (frame.Jpg.Length != FrameBytes)
            {
                throw new InvalidOperationException("Frame " + i + " has " + frame.Jpg.Length + " bytes.");
            }
        });

    private static byte[] MakePayload()
    {
        var bytes = new byte[FrameBytes];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Queues the same ready frame each engine frame while streaming, a few ahead of the reader at most.</summary>
    public sealed class ReadyFrameAdapter : CameraAdapter
    {
        private const int Ahead = 4;

        public override void Update()
        {
            if (IsStreaming && Frames is { IsAddingCompleted: false, Count: < Ahead } frames)
            {
                frames.Add(new CameraFrame((int)GetFrameId(), Identity, Identity, Jpg));
            }
        }
    }

    /// <summary>The same reply type as fast as grpc-dotnet writes it: an id, two 64-byte matrices and the image bytes.</summary>
    private sealed class BareCameraStream : Kelvo.GRPC.DGS.CameraService.CameraServiceBase
    {
        private static readonly ByteString Matrix = ByteString.CopyFrom(new byte[64]);
        private static readonly ByteString Image = ByteString.CopyFrom(Jpg);

        public override async Task StartStreaming(CameraFeedRequest request, IServerStreamWriter<CameraFeedResponse> responseStream, ServerCallContext context)
        {
            var id = 0;
            try
            {
                while (!context.CancellationToken.IsCancellationRequested)
                {
                    await responseStream.WriteAsync(new CameraFeedResponse { Id = ++id, CameraToWorld = Matrix, Projection = Matrix, Jpg = Image }).ConfigureAwait(false);
                }
            }
            catch (Exception) when (context.CancellationToken.IsCancellationRequested)
            {
                // The reader has what it wanted.
            }
        }
    }
}
