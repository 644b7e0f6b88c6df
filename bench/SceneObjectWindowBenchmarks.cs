using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Hosting;
using Kelvo.Vorna.SDK;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Bench;

/// <summary>
/// One uncapped window frame of the program's own headset scene (nobody streamed) with N cubes that one peer made
/// through the scene-object service, all in the main camera's view, against the same scene with none: the frame rate
/// the bound on a peer's objects keeps. <c>Objects</c> = 100,000 is the peer that never stops: 100,000 calls against the
/// default bound, with the window's frame rate during them and the main thread's longest frame while
/// <c>ClearInstances</c> takes the made objects away, printed at its setup and cleanup. Needs a display (xvfb-run), and
/// on a shared machine a private network namespace.
/// </summary>
/// <remarks>
/// The peer calls a scene-object servant of its own over loopback, bound to the scene's <c>VornaService</c>: the same
/// main-thread hand-off and the same engine work as the device's own servant. Below 100,000 <c>Objects</c> lifts the
/// servant's bound to N for the curve; at 100,000 the default bound stands.
/// </remarks>
[ShortRunJob]
public class SceneObjectWindowBenchmarks
{
    private const int FloodCalls = 100_000;
    private const int CallsInFlight = 32;

    private HeadsetWindow _scene = null!;
    private GrpcServerHost? _host;
    private GrpcChannel? _channel;
    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient _client = null!;

    [Params(2_500, 3_000, 3_500, FloodCalls)]
    public int Objects { get; set; }

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => _scene = HeadsetWindow.Open(0);

    [GlobalSetup(Target = nameof(PeerObjects))]
    public void SetupObjects()
    {
        if (Objects < FloodCalls)
        {
            Open(Objects);
            var (made, refused) = Make(Objects, out _);
            Console.WriteLine("// cubes drawn: " + made + " made, " + refused + " refused, of " + Objects);
            return;
        }

        Open(VornaServiceAdapter.DefaultMaxObjectsPerPeer);
        var empty = FramesPerSecond(120);
        var (floodMade, floodRefused) = Make(FloodCalls, out var duringFlood);
        Console.WriteLine(FormattableString.Invariant(
            $"// flood: {FloodCalls} CreatePrimitive calls, {floodMade} made, {floodRefused} refused ResourceExhausted, other failures {FloodCalls - floodMade - floodRefused}"));
        Console.WriteLine(FormattableString.Invariant(
            $"// flood: {empty:F1} frames/s before, {duringFlood:F1} during the calls, {FramesPerSecond(120):F1} after ({floodMade} cubes in view)"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_host is not null)
        {
            // What the peer's ClearInstances costs the main thread: the longest frame from the call to its objects gone,
            // beside the median frame before it.
            var before = new List<double>();
            var timer = new Stopwatch();
            for (var i = 0; i < 31; i++)
            {
                timer.Restart();
                _scene.Frame();
                before.Add(timer.Elapsed.TotalMilliseconds);
            }

            before.Sort();
            var longest = 0.0;
            var call = _client.ClearInstancesAsync(new Empty()).ResponseAsync;
            var watch = new Stopwatch();
            var after = 0;
            while (after < 3)
            {
                watch.Restart();
                _scene.Frame();
                longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
                after += call.IsCompleted ? 1 : 0;
            }

            call.GetAwaiter().GetResult();
            Console.WriteLine(FormattableString.Invariant(
                $"// ClearInstances of the peer's objects: longest frame {longest:F1} ms against a median {before[15]:F1} ms before, {FramesPerSecond(120):F1} frames/s after"));
            _channel?.Dispose();
            _host.StopAsync().GetAwaiter().GetResult();
        }

        _scene.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _scene.Frame();

    [Benchmark]
    public void PeerObjects() => _scene.Frame();

    private void Open(int bound)
    {
        _scene = HeadsetWindow.Open(0);
        var adapter = new VornaServiceAdapter(Kelvo.Vorna.SDK.VornaService.Instance) { MaxObjectsPerPeer = bound };
        _host = GrpcServerHost.Start(new GrpcServerHostOptions { ShutdownGrace = TimeSpan.FromSeconds(1) }, map => map.Map(adapter));
        _channel = GrpcChannel.ForAddress(_host.Uri);
        _client = new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(_channel);
    }

    // Sends `calls` CreatePrimitive calls, CallsInFlight at a time, while this (the window's) thread steps frames; the
    // cubes stand in a block 2 to 8 m in front of the main camera.
    private (int Made, int Refused) Make(int calls, out double framesPerSecond)
    {
        var camera = Camera.main!.transform;
        var eye = camera.position;
        var forward = camera.forward;
        var right = camera.right;
        var up = camera.up;
        var next = -1;
        var made = 0;
        var refused = 0;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < calls)
            {
                var at = eye + forward * (2f + i % 13 * 0.5f) + right * ((i / 13 % 31) - 15) * 0.12f + up * ((i / 403 % 25) - 12) * 0.12f;
                try
                {
                    await _client.CreatePrimitiveAsync(Cube(at));
                    Interlocked.Increment(ref made);
                }
                catch (RpcException e) when (e.StatusCode == StatusCode.ResourceExhausted)
                {
                    Interlocked.Increment(ref refused);
                }
                catch (RpcException)
                {
                    // Counted as neither: the caller prints what is left.
                }
            }
        }

        var work = Task.WhenAll(Enumerable.Range(0, CallsInFlight).Select(_ => Task.Run(Worker)));
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while (!work.IsCompleted)
        {
            _scene.Frame();
            frames++;
        }

        framesPerSecond = frames / watch.Elapsed.TotalSeconds;
        work.GetAwaiter().GetResult();

        // Let the new cubes' meshes and batches settle before anything is measured.
        for (var i = 0; i < 60; i++)
        {
            _scene.Frame();
        }

        return (made, refused);
    }

    private double FramesPerSecond(int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            _scene.Frame();
        }

        return frames / watch.Elapsed.TotalSeconds;
    }

    private static CreatePrimitiveRequest Cube(Vector3 at) => new()
    {
        PritmiveType = Kelvo.Vorna.SDK.PrimitiveType.Cube,
        Instance = new InstantiateRequest
        {
            Name = "Peer Cube",
            Position = new CoreVector3 { X = at.x, Y = at.y, Z = at.z },
            Rotation = new CoreQuaternion { W = 1 },
            Scale = new CoreVector3 { X = 0.08f, Y = 0.08f, Z = 0.08f },
            Color = new CoreColor { R = 0.8f, G = 0.4f, B = 0.1f, A = 1 },
            ParentId = -1,
        },
    };
}
