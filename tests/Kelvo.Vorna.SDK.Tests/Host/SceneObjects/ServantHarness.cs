using Kelvo.Engine;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Client = Kelvo.GRPC.DGS.VornaService.VornaServiceClient;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>
/// A running servant: an engine loop pumped on its own thread (the recorded main thread, draining the
/// dispatcher after every frame), a Kestrel server on 127.0.0.1 with the adapter, and a real client.
/// </summary>
internal sealed class ServantHarness : ServantHost
{
    private ServantHarness()
    {
    }

    public Kelvo.Vorna.SDK.VornaService Service { get; private set; } = null!;

    public VornaServiceAdapter Adapter { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    /// <summary>Called on the main thread after each frame's drains (tests hook per-frame checks here).</summary>
    public event Action? AfterFrame;

    public static async Task<ServantHarness> StartAsync(Func<IVornaService, IVornaService>? wrap = null)
    {
        var harness = new ServantHarness();
        await harness.StartLoopAsync();
        harness.Adapter = new VornaServiceAdapter(wrap is null ? harness.Service : wrap(harness.Service));
        harness.Client = new Client(await harness.ServeAsync(harness.Adapter));
        return harness;
    }

    protected override void Setup() => Service = new SceneObject("Services").AddComponent<Kelvo.Vorna.SDK.VornaService>();

    protected override void AfterDrain() => AfterFrame?.Invoke();
}
