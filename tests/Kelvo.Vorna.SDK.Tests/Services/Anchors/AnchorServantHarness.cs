using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Client = Kelvo.GRPC.DGS.AnchorService.AnchorServiceClient;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

/// <summary>
/// The anchor servant on a Kestrel server at 127.0.0.1 with a real client, over an anchor service whose
/// engine loop is pumped on its own thread (the recorded main thread, draining the dispatcher every frame).
/// </summary>
internal sealed class AnchorServantHarness : ServantHost
{
    private AnchorServantHarness()
    {
    }

    public AnchorService Service { get; private set; } = null!;

    public Client Client { get; private set; } = null!;

    public static async Task<AnchorServantHarness> StartAsync()
    {
        var harness = new AnchorServantHarness();
        await harness.StartLoopAsync();
        harness.Client = new Client(await harness.ServeAsync(new AnchorServiceAdapter(harness.Service) { LogRequests = true }));
        return harness;
    }

    protected override void Setup() => Service = AnchorScene.Create();

    // A tenth of a second a frame keeps a 16-piece download at a few dozen frames.
    protected override void StepFrame() => Engine.Frame(0.1);
}
