using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Rendering;

/// <summary>
/// One device servant on a real Kestrel server at 127.0.0.1 (port 0), with a manual-clock engine loop
/// pumped on its own thread (the recorded main thread) that drains the dispatcher after every frame.
/// </summary>
internal sealed class DeviceServantHarness<TAdapter> : ServantHost where TAdapter : class
{
    private readonly Func<TAdapter> _setup;

    private DeviceServantHarness(Func<TAdapter> setup)
    {
        _setup = setup;
    }

    public TAdapter Adapter { get; private set; } = null!;

    /// <summary>Starts the loop, runs <paramref name="setup"/> on it (build the scene, return the servant) and serves the servant.</summary>
    public static async Task<DeviceServantHarness<TAdapter>> StartAsync(Func<TAdapter> setup)
    {
        var harness = new DeviceServantHarness<TAdapter>(setup);
        await harness.StartLoopAsync();
        await harness.ServeAsync(harness.Adapter);
        return harness;
    }

    /// <summary>Waits, checking on the main thread once a frame, until <paramref name="condition"/> holds.</summary>
    public bool WaitOnEngine(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TestDispatcher.Timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (OnEngine(condition))
            {
                return true;
            }
        }

        return false;
    }

    protected override void Setup() => Adapter = _setup();
}
