using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>
/// Base class for engine tests: xunit makes one instance per test, so each test gets a fresh
/// <see cref="ManualEngine"/> and a capture of the engine log, both released after it.
/// </summary>
public abstract class EngineFixture : IDisposable
{
    /// <summary>Starts a fresh engine and captures its log.</summary>
    protected EngineFixture()
    {
        Engine = new ManualEngine();
        Log = EngineLog.Capture();
    }

    /// <summary>The test's engine.</summary>
    protected ManualEngine Engine { get; }

    /// <summary>Every engine log line written during the test.</summary>
    protected LogCapture Log { get; }

    /// <summary>Stops the capture and resets the engine.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the engine and the capture.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Engine.Dispose();
            Log.Dispose();
        }
    }
}
