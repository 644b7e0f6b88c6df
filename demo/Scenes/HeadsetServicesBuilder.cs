using System.Globalization;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;
using PlatformType = Kelvo.Core.PlatformType;
using PrimitiveType = Kelvo.Engine.PrimitiveType;

namespace Kelvo.Vemtro;

/// <summary>
/// Builds the engine-side device services of a role's scene: the service host and the eight services behind
/// it, the skeleton and object consumers, playback, the remote-headset tracker and the platform's set-up.
/// </summary>
/// <remarks>
/// Main thread only. The headset role stands in for a headset (or, with <c>--platform pc</c>, for a desktop);
/// the dedicated server hosts the same services as a dedicated game server on the platform it decides, the PC.
/// </remarks>
internal static class HeadsetServicesBuilder
{
    /// <summary>The device model the headset stand-in reports: a Quest, so the platform decision picks the Quest.</summary>
    public const string HeadsetModel = "Oculus Quest 2 (desktop stand-in)";

    /// <summary>The player the headset stand-in runs as: an Android headset.</summary>
    public static readonly PlatformEnvironment HeadsetEnvironment = new(false, Kelvo.Vorna.SDK.RuntimePlatform.Android, HeadsetModel);

    /// <summary>Half the side of the square play area outlined when the platform has no guardian of its own, in metres.</summary>
    /// <summary>The size of another headset's marker, in metres: about a headset's.</summary>
    public static readonly Vector3 HeadsetMarkerSize = new(0.18f, 0.1f, 0.12f);

    private const float DefaultBoundaryHalfSize = 1.5f;

    /// <summary>Adds the services to the active scene, set up as the command line says, and returns them.</summary>
    /// <remarks>Everything wakes together once assembled, so each component finds its companions in place.</remarks>
    public static HeadsetServices Build(DemoOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var headset = !options.Dedicated && options.Platform == DemoPlatform.Headset;

        // The decision the host and the camera service make at start reads this; the dedicated server and the
        // desktop path are what the process really is.
        PlatformEnvironment.Current = headset ? HeadsetEnvironment : PlatformEnvironment.Detected;

        var root = new SceneObject("Vorna Services");
        root.SetActive(false);

        var platform = root.AddComponent<PlatformInitializer>();
        var manager = root.AddComponent<ServiceManager>();
        manager.Platform = headset ? PlatformType.OculusQuest : PlatformType.Pc;
        manager.RunZUD = options.RunZud;
        manager.IsDedicatedGameServer = options.Dedicated;
        manager.ServiceAddress = options.Address;
        if (options.DiscoveryAddress is { } target)
        {
            manager.DiscoveryTargetAddresses = [target];
        }

        manager.OnRegistrationChanged += new RegistrationChangeLog().OnRegistrationChanged;

        var anchors = Child(root, "Anchor Service").AddComponent<AnchorService>();
        anchors.AnchorVisualization = AnchorMarkerTemplate();
        anchors.GuardianTemplate = GuardianTemplate();
        anchors.DefaultBoundary = DefaultBoundary(anchors.transform);

        var vorna = root.AddComponent<VornaService>();
        var consumer = SkeletonConsumer(root);
        vorna.AnchorService = anchors;
        vorna.Prefabs = [consumer.CharacterPrefabs![0].sceneObject];

        var camera = Child(root, "Camera Service").AddComponent<CameraService>();
        camera.MainCamera = Camera.main;

        var draw = Child(root, "Draw Service").AddComponent<DrawService>();
        var render = Child(root, "Render Service").AddComponent<RenderService>();
        var game = Child(root, "Game Service").AddComponent<GameService>();
        game.transform.position = new Vector3(0f, 0f, 1.5f);
        game.Placeables =
        [
            Placeable(game.transform, PrimitiveType.Cube, "Placeable Cube", new Vector3(-0.3f, 0.1f, 0f)),
            Placeable(game.transform, PrimitiveType.Sphere, "Placeable Sphere", new Vector3(0.3f, 0.1f, 0f)),
        ];
        var hands = Child(root, "Hand Skeleton Service").AddComponent<HandSkeletonService>();

        var playback = Child(root, "Playback").AddComponent<PlaybackManager>();
        var objectTransforms = Child(root, "Tracked Headsets").AddComponent<ObjectTransformConsumer>();
        objectTransforms.Prefabs = [HeadsetMarkerTemplate()];
        var headsetTracker = Child(root, "Headset Tracker").AddComponent<XRHeadsetTracker>();
        var objectDetection = Child(root, "Object Detection").AddComponent<ObjectDetectionConsumer>();

        // The headset runtime stand-in: its manager object (whose tracking origin the initializer puts on the
        // floor) and the keys and mouse that drive its hands, controllers, boundary and events.
        HeadsetManager? runtime = null;
        HeadsetSimulator? simulator = null;
        if (headset)
        {
            var runtimeObject = Child(root, "Headset Runtime");
            runtime = runtimeObject.AddComponent<HeadsetManager>();
            simulator = runtimeObject.AddComponent<HeadsetSimulator>();
        }

        root.SetActive(true);
        if (options.PlayFile is { } file)
        {
            PlaybackFile.Apply(playback, file);
        }

        return new HeadsetServices(
            root, platform, manager, vorna, anchors, camera, draw, render, game, hands, consumer, playback,
            headsetTracker, objectTransforms, objectDetection, runtime, simulator);
    }

    private static SkeletonConsumer SkeletonConsumer(SceneObject root)
    {
        // The avatars of the people the vision server sees; it must exist before the manager starts, which
        // registers it as the skeleton listener.
        var consumer = Child(root, "Skeleton Consumer").AddComponent<SkeletonConsumer>();
        consumer.CharacterPrefabs = [KelvoCharacterTemplates.RegisterDefault("Avatar")];

        // A vision server streams each person at about 30 frames a second, no more often than the window renders: the
        // default birth count (which loses one a frame) would never be reached, and the default 1/60 s hide time
        // would blink a person out between two of its frames. So: born on the first skeleton, hidden only after
        // a few missed ones.
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        consumer.HidePersonMaxSeconds = 0.25f;
        return consumer;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        return child;
    }

    /// <summary>What every anchor looks like: a small white cube at the anchor's origin.</summary>
    private static SceneObject AnchorMarkerTemplate()
    {
        var marker = new SceneObject("Anchor Marker");
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Marker";
        cube.transform.SetParent(marker.transform, worldPositionStays: false);
        cube.transform.localScale = new Vector3(0.05f, 0.05f, 0.05f);
        marker.AddComponent<AnchorVisualization>();
        Templates.Register("Anchor Marker", marker);
        return marker;
    }

    /// <summary>What every guardian is made from: its wall mesh and renderer, its outline line, its component.</summary>
    private static SceneObject GuardianTemplate()
    {
        var wall = new SceneObject("Guardian");
        wall.AddComponent<MeshFilter>();
        wall.AddComponent<MeshRenderer>();
        var outline = new SceneObject("Outline");
        var line = outline.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.02f;
        outline.transform.SetParent(wall.transform, worldPositionStays: false);
        wall.AddComponent<BoundaryVisualization>();
        Templates.Register("Guardian", wall);
        return wall;
    }

    /// <summary>The play area outlined when the platform has no guardian of its own: a square on the floor.</summary>
    private static Transform DefaultBoundary(Transform parent)
    {
        var boundary = new SceneObject("Default Boundary");
        boundary.transform.SetParent(parent, worldPositionStays: false);
        const float s = DefaultBoundaryHalfSize;
        Vector3[] corners = [new(-s, 0f, -s), new(s, 0f, -s), new(s, 0f, s), new(-s, 0f, s)];
        for (var i = 0; i < corners.Length; i++)
        {
            var corner = new SceneObject("Corner " + i.ToString(CultureInfo.InvariantCulture));
            corner.transform.SetParent(boundary.transform, worldPositionStays: false);
            corner.transform.localPosition = corners[i];
        }

        return boundary.transform;
    }

    /// <summary>What another headset looks like where the tracker shows it: a small dark box.</summary>
    /// <remarks>
    /// The box is a child of an unscaled root: the consumer sets the root's scale to the tracked pose's (one for a
    /// headset), and the box keeps its own size under it.
    /// </remarks>
    private static SceneObject HeadsetMarkerTemplate()
    {
        var marker = new SceneObject(XRHeadsetTracker.HeadsetType);
        var box = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        box.name = "Headset Box";
        box.transform.SetParent(marker.transform, worldPositionStays: false);
        box.transform.localScale = HeadsetMarkerSize;
        box.GetComponent<MeshRenderer>()!.material = new Material { name = "Tracked Headset", color = new Color(0.15f, 0.15f, 0.18f, 1f) };

        Templates.Register("Tracked Headset", marker);
        return marker;
    }

    private static GamePlaceable Placeable(Transform parent, PrimitiveType kind, string name, Vector3 position)
    {
        var placeable = SceneObject.CreatePrimitive(kind);
        placeable.name = name;
        placeable.transform.SetParent(parent, worldPositionStays: false);
        placeable.transform.localPosition = position;
        placeable.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        return placeable.AddComponent<GamePlaceable>();
    }
}
