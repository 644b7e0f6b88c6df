using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>
/// A fresh engine for one test: empty scenes, an <see cref="EngineLoop"/> on a <see cref="ManualClock"/>
/// and default statics. Step frames and time explicitly; dispose to destroy everything and reset the
/// engine's global state.
/// </summary>
/// <remarks>The engine's state is process-wide: tests using this must not run in parallel with each other
/// (disable parallelisation in the test assembly or share one xunit collection).</remarks>
public sealed class ManualEngine : IDisposable
{
    /// <summary>Default length of one frame: 1/60 s.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly string _dataRoot;
    private bool _disposed;

    /// <summary>Resets the engine and starts a loop on a manual clock reading 0.</summary>
    public ManualEngine()
    {
        EngineState.Reset();
        _dataRoot = Path.Combine(Path.GetTempPath(), "kelvo-tests-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataRoot = _dataRoot;
        EngineRandom.InitState(12345);
        Clock = new ManualClock();
        Loop = new EngineLoop(Clock);
    }

    /// <summary>The loop's clock.</summary>
    public ManualClock Clock { get; }

    /// <summary>The loop, also <see cref="EngineLoop.Current"/>.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The active scene.</summary>
    public Scene Scene => SceneManager.GetActiveScene();

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = DefaultFrameSeconds)
    {
        Clock.Advance(seconds);
        Loop.Step();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int count, double seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>Destroys every object (their <c>OnDisable</c>/<c>OnDestroy</c> run) and resets the engine's statics.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EngineState.Reset();
        try
        {
            if (Directory.Exists(_dataRoot))
            {
                Directory.Delete(_dataRoot, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
