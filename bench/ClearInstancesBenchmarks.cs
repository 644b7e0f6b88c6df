using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvo.Engine;
using Kelvo.Testing;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using PrimitiveType = Kelvo.Vorna.SDK.PrimitiveType;

namespace Kelvo.Bench;

/// <summary>
/// What <c>ClearInstances</c> holds the main thread for with N primitives made by the scene-object service: the call
/// and the frame whose end destroys them, against that frame with nothing made. Linear in N is the goal: the time per
/// object should stay flat from 1k to 100k.
/// </summary>
/// <remarks>Each iteration makes its N primitives afresh (not timed) and prints how many were cleared.</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ClearInstancesBenchmarks
{
    private static readonly CoreVector3 Origin = new();
    private static readonly CoreQuaternion Upright = new() { W = 1 };
    private static readonly CoreVector3 Unit = new() { X = 1, Y = 1, Z = 1 };
    private static readonly CoreColor Grey = new() { R = 0.5f, G = 0.5f, B = 0.5f, A = 1 };

    private ManualEngine _engine = null!;
    private Kelvo.Vorna.SDK.VornaService _service = null!;

    [Params(1_000, 10_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new ManualEngine();
        _service = new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.VornaService>();
        _engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [IterationSetup(Target = nameof(ClearInstances))]
    public void MakeObjects()
    {
        for (var i = 0; i < N; i++)
        {
            _service.CreatePrimitive(PrimitiveType.Cube, string.Empty, Origin, Upright, Unit, Grey, null);
        }

        _engine.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _engine.Frame();

    [Benchmark]
    public void ClearInstances()
    {
        var before = _engine.Scene.rootCount;
        _service.ClearInstances();
        _engine.Frame();
        if (_engine.Scene.rootCount > before - N)
        {
            throw new InvalidOperationException("ClearInstances left objects in the scene.");
        }
    }

    [IterationCleanup(Target = nameof(ClearInstances))]
    public void Report() => Console.WriteLine("// cleared " + N + " primitives; " + _engine.Scene.rootCount + " roots left");
}
