using BenchmarkDotNet.Attributes;

namespace Kelvo.Bench;

/// <summary>
/// One uncapped window frame (step, draw, present) of the program's own headset scene with N streamed people, against
/// the same scene with nobody in it. Needs a display: run under <c>xvfb-run</c> (and, on a shared machine, in a private
/// network namespace, so that nothing else answers the scene's discovery).
/// </summary>
/// <remarks>Each setup prints how many people the scene shows and how many of them stand in the main camera's view.</remarks>
[MemoryDiagnoser]
public class WindowFrameBenchmarks
{
    private HeadsetWindow _scene = null!;

    [Params(3, 16)]
    public int People { get; set; }

    [GlobalSetup(Target = nameof(Nobody))]
    public void SetupNobody() => Setup(0);

    [GlobalSetup(Target = nameof(StreamedPeople))]
    public void SetupPeople() => Setup(People);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public void Nobody() => _scene.Frame();

    [Benchmark]
    public void StreamedPeople() => _scene.Frame();

    private void Setup(int people)
    {
        _scene = HeadsetWindow.Open(people);
        Console.WriteLine("// people drawn: " + _scene.PeopleShown + " shown, " + _scene.PeopleInView + " in view, of " + people + " streamed");
    }
}
