using BenchmarkDotNet.Attributes;
using Kelvo.Engine;
using Kelvo.Engine.Window;
using Kelvo.Testing;

namespace Kelvo.Bench;

/// <summary>
/// One uncapped window frame (step, draw, present) of a scene with N standing humanoids, against the same
/// scene without them. Needs a display: run under <c>xvfb-run</c>.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private ManualEngine _engine = null!;
    private WindowHost _window = null!;

    [Params(3, 16)]
    public int Bodies { get; set; }

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => Setup(0);

    [GlobalSetup(Target = nameof(SceneWithBodies))]
    public void SetupWithBodies() => Setup(Bodies);

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _window.RunFrame(_engine.Loop);

    [Benchmark]
    public void SceneWithBodies() => _window.RunFrame(_engine.Loop);

    private void Setup(int bodies)
    {
        if (!WindowHost.IsDisplayAvailable)
        {
            throw new InvalidOperationException("No display: run the window benchmarks under xvfb-run.");
        }

        _engine = new ManualEngine();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.sceneObject.tag = "MainCamera";
        camera.transform.position = new Vector3(0f, 1.6f, -4f);
        camera.transform.LookAt(new Vector3(0f, 1f, 2f));
        var floor = SceneObject.CreatePrimitive(PrimitiveType.Plane);
        floor.GetComponent<MeshRenderer>()!.material = new Material { color = new Color(0.4f, 0.42f, 0.38f, 1f) };

        // Rows of people facing the camera, as a crowd streamed from the vision server stands.
        for (var i = 0; i < bodies; i++)
        {
            var body = HumanoidCharacter.Build("Person " + i);
            body.transform.position = new Vector3((i % 4 - 1.5f) * 1.2f, 0f, (i / 4) * 1.5f);
            body.transform.rotation = Quaternion.Euler(0f, 180f + i * 17f, 0f);
        }

        _window = WindowHost.Open(new WindowOptions { TargetFrameRate = 0, Resizable = false });
        for (var i = 0; i < 30; i++)
        {
            _window.RunFrame(_engine.Loop);
        }
    }
}
