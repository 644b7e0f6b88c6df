using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using DebugClient = Kelvo.GRPC.DGS.DebugService.DebugServiceClient;
using VornaClient = Kelvo.GRPC.DGS.VornaService.VornaServiceClient;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>
/// The scene-object and debug-field servants on one loopback server over a scene that holds the device's
/// machinery as the headset's does: the services, a camera rig with the main camera, the headset runtime,
/// the anchor service's default boundary and templates, the skeleton consumer, and one ordinary object.
/// </summary>
internal sealed class DeviceSceneHarness : ServantHost
{
    private DeviceSceneHarness()
    {
    }

    public VornaClient Vorna { get; private set; } = null!;

    public DebugClient Debug { get; private set; } = null!;

    public Kelvo.Vorna.SDK.VornaService Service { get; private set; } = null!;

    public SkeletonConsumer Consumer { get; private set; } = null!;

    public static async Task<DeviceSceneHarness> StartAsync()
    {
        var harness = new DeviceSceneHarness();
        await harness.StartLoopAsync();
        var vorna = new VornaServiceAdapter(harness.Service);
        var debug = new DebugServiceAdapter(new DebugServiceImpl([harness.Service, harness.Consumer]));
        var channel = await harness.ServeAllAsync(vorna, debug);
        harness.Vorna = new VornaClient(channel);
        harness.Debug = new DebugClient(channel);
        return harness;
    }

    /// <summary>The live scene object of that name, looked up on the main thread.</summary>
    public SceneObject Find(string name) => OnEngine(() => SceneObject.Find(name)!);

    protected override void Setup()
    {
        var root = new SceneObject("Services");
        Service = root.AddComponent<Kelvo.Vorna.SDK.VornaService>();
        var anchors = Child(root, "Anchor Service").AddComponent<AnchorService>();
        anchors.DefaultBoundary = Child(anchors.sceneObject, "Default Boundary").transform;
        Child(anchors.DefaultBoundary.sceneObject, "Corner 0");
        anchors.AnchorVisualization = new SceneObject("Anchor Marker");
        anchors.AnchorVisualization.AddComponent<AnchorVisualization>();
        anchors.GuardianTemplate = new SceneObject("Guardian");
        Service.AnchorService = anchors;
        Consumer = Child(root, "Skeleton Consumer").AddComponent<SkeletonConsumer>();
        Child(root, "Headset Runtime").AddComponent<HeadsetManager>();

        // The main camera sits in a rig of its own, outside the services' object, as a headset's does.
        var rig = new SceneObject("Rig");
        var eye = Child(rig, "Main Camera");
        eye.tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>();

        var ordinary = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        ordinary.name = "Ordinary";
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        return child;
    }
}
