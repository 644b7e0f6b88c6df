using System.Net;
using BenchmarkDotNet.Attributes;
using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK;
using Empty = Kelvo.Core.Empty;
using Kelvo.Hosting;

namespace Kelvo.Bench;

/// <summary>
/// N concurrent <c>GetTransform</c> calls against the running scene-object servant while the engine loop
/// runs at 60 frames per second, against N clock calls that never touch the main thread. The goal is
/// that every queued call is answered within the next two ticks, whatever N up to 1000; the frames
/// each batch took are printed at the end of each run.
/// </summary>
[ShortRunJob]
public class SceneObjectServiceBenchmarks
{
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly List<int> _framesPerBatch = [];
    private CancellationTokenSource _stop = new();
    private Thread? _engineThread;
    private GrpcServerHost? _host;
    private GrpcChannel? _channel;
    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient _client = null!;
    private long _cubeId;
    private volatile int _frame;

    [Params(1, 100, 1000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var ready = new TaskCompletionSource<Kelvo.Vorna.SDK.VornaService>(TaskCreationOptions.RunContinuationsAsynchronously);
        _stop = new CancellationTokenSource();
        _engineThread = new Thread(() => Pump(ready)) { IsBackground = true, Name = "engine main" };
        _engineThread.Start();
        var service = ready.Task.GetAwaiter().GetResult();

        _host = GrpcServerHost.Start(
            new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) },
            map => map.Map(new VornaServiceAdapter(service)));
        _channel = GrpcChannel.ForAddress(_host.Uri);
        _client = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(_channel);
        _cubeId = _client.NewGameObject(new NameRequest { Name = "Probe" }).Id;
    }

    [Benchmark(Baseline = true)]
    public Task ClockCalls() => Task.WhenAll(Enumerable.Range(0, N).Select(_ => _client.GetPyTimeAsync(new Empty()).ResponseAsync));

    [Benchmark]
    public async Task GetTransformCalls()
    {
        var start = _frame;
        var request = new GetTransformRequest { GameObjectId = _cubeId, Type = TransformTypes.LocalToWorldMatrix };
        await Task.WhenAll(Enumerable.Range(0, N).Select(_ => _client.GetTransformAsync(request).ResponseAsync));
        lock (_framesPerBatch)
        {
            _framesPerBatch.Add(_frame - start);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_framesPerBatch.Count > 0)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"// GetTransform N={N}: frames per batch max {_framesPerBatch.Max()}, mean {_framesPerBatch.Average():F2} over {_framesPerBatch.Count} batches"));
        }

        _channel?.Dispose();
        _host?.StopAsync().GetAwaiter().GetResult();
        _stop.Cancel();
        _engineThread?.Join();
    }

    private void Pump(TaskCompletionSource<Kelvo.Vorna.SDK.VornaService> ready)
    {
        var clock = new ManualClock();
        var loop = new EngineLoop(clock);
        var dispatcher = new BenchDispatcher();
        ready.SetResult(new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.VornaService>());
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(FrameSeconds));
        while (!_stop.IsCancellationRequested)
        {
            clock.Advance(FrameSeconds);
            loop.Step();
            dispatcher.Tick();
            _frame++;
            timer.WaitForNextTickAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The engine host's part: drains the dispatcher once per frame on the engine thread.</summary>
    private sealed class BenchDispatcher : VornaThread
    {
        public BenchDispatcher()
        {
            Log = new VornaThreadImpl.ConsoleLog();
        }

        public void Tick()
        {
            FixedUpdate();
            Update();
            LateUpdate();
        }
    }
}
