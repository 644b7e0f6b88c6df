using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Game;

/// <summary>
/// One device servant on a Kestrel server at 127.0.0.1, with an engine loop pumped on its own thread (the
/// recorded main thread, draining the dispatcher after every frame of 1/60 s on the manual clock).
/// </summary>
internal sealed class DeviceServiceHarness<TAdapter> : ServantHost
    where TAdapter : class
{
    private readonly Func<TAdapter> _makeAdapter;

    private DeviceServiceHarness(Func<TAdapter> makeAdapter)
    {
        _makeAdapter = makeAdapter;
    }

    public TAdapter Adapter { get; private set; } = null!;

    /// <summary>Engine seconds since the loop started; read on the main thread only.</summary>
    public double EngineTime { get; private set; }

    /// <summary>Starts the loop, builds the scene and the adapter on the main thread, then the server.</summary>
    public static async Task<DeviceServiceHarness<TAdapter>> StartAsync(Func<TAdapter> makeAdapter)
    {
        var harness = new DeviceServiceHarness<TAdapter>(makeAdapter);
        await harness.StartLoopAsync();
        await harness.ServeAsync(harness.Adapter);
        return harness;
    }

    protected override void Setup() => Adapter = _makeAdapter();

    protected override void StepFrame()
    {
        base.StepFrame();
        EngineTime += ManualEngine.DefaultFrameSeconds;
    }
}
