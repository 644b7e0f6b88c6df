/*
 * Builds the scene for each command-line role and checks what it holds. Each test calls the
 * fixture's Build once, steps one frame so that the first updates have run, and then reads the
 * returned services and the engine's object tables. AssertOne ties the two views together: the
 * component that Build hands back has to be the one the engine finds. A failure here means that
 * the assembly of the scene changed, since no client or registration server takes part.
 */
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.CameraAdapters;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;
using Quaternion = Kelvo.Engine.Quaternion;
using Vector3 = Kelvo.Engine.Vector3;

namespace Kelvo.Vemtro.Tests.Scenes;

/// <summary>What each role's scene holds once built as the program builds it, and the platform it settles on.</summary>
public sealed class HeadsetServicesBuilderTests : HeadsetSceneFixture
{
    /// <summary>
    /// The columns are the arguments, the expected platform, camera adapter and hands adapter, and
    /// whether the headset simulator is present. The last two rows expect the same values; what
    /// tells them apart is the dedicated flag, which the test works out from the arguments.
    /// </summary>
    public static TheoryData<string[], PlatformType, Type, Type, bool> Roles => new()
    {
        // The default role stands in for a Quest: Android camera, the headset runtime's hands, its simulator.
        { [], PlatformType.OculusQuest, typeof(AndroidCameraAdapter), typeof(OVRHandsAdapter), true },
        { ["--platform", "pc"], PlatformType.Pc, typeof(DesktopCameraAdapter), typeof(OVRHandsAdapter), false },
        { ["--dedicated"], PlatformType.Pc, typeof(DesktopCameraAdapter), typeof(OVRHandsAdapter), false },
    };

    /// <summary>
    /// Runs once for each row of Roles. The frame after Build matters because the platform, the
    /// adapters and the running server are read as they stand after a first update, not straight
    /// after construction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roles))]
    public void Build_HoldsOneOfEachDeviceComponent_AndSettlesOnTheRolesPlatform(string[] args, PlatformType platform, Type camera, Type hands, bool simulated)
    {
        var services = Build(args);
        Engine.Frame();

        AssertOne<ServiceManager>(services.Manager);
        AssertOne<VornaService>(services.Scene);
        AssertOne<AnchorService>(services.Anchors);
        AssertOne<CameraService>(services.Camera);
        AssertOne<DrawService>(services.Draw);
        AssertOne<RenderService>(services.Render);
        AssertOne<GameService>(services.Game);
        AssertOne<HandSkeletonService>(services.Hands);
        AssertOne<SkeletonConsumer>(services.Consumer);
        AssertOne<PlaybackManager>(services.Playback);
        AssertOne<XRHeadsetTracker>(services.HeadsetTracker);
        AssertOne<ObjectTransformConsumer>(services.ObjectTransforms);
        AssertOne<ObjectDetectionConsumer>(services.ObjectDetection);
        AssertOne<PlatformInitializer>(services.Platform);
        // Inactive objects are counted too, so a role without the simulator has to lack the object
        // altogether; a disabled one would still make the count 1 and fail.
        Assert.Equal(simulated ? 1 : 0, EngineObject.FindObjectsOfType<HeadsetSimulator>(includeInactive: true).Length);
        Assert.Equal(simulated ? 1 : 0, EngineObject.FindObjectsOfType<HeadsetManager>(includeInactive: true).Length);

        Assert.Equal(platform, services.Manager.Platform);
        Assert.IsType(camera, services.Camera.Adapter);
        Assert.IsType(hands, HandsAdapterFactory.GetAdapter());
        // Derived from the arguments instead of a sixth column: true for the "--dedicated" row and
        // false for the other two.
        Assert.Equal(args.Contains("--dedicated"), services.Manager.IsDedicatedGameServer);
        Assert.True(ServiceManager.Server!.IsRunning);
        // An error logged while building or during the first frame fails the role, even when the
        // objects above are right.
        Assert.Empty(Log.Errors());
    }

    [Fact]
    public void Build_WiresTheServicesToEachOther()
    {
        var services = Build([]);
        Engine.Frame();

        Assert.Same(services.Anchors, services.Scene.AnchorService);
        Assert.Same(Camera.main, services.Camera.MainCamera);
        // The comparison is ordered, so adding, renaming or reordering a placeable in the builder
        // needs a change here.
        Assert.Equal(["Placeable Cube", "Placeable Sphere"], services.Game.Placeables.Select(p => p.Name));
        Assert.NotNull(services.Consumer.CharacterPrefabs![0].GetComponent<KelvoCharacter>());
        Assert.Equal(1, services.Consumer.MinSkeletonUpdateBeforeBirth);
        Assert.Equal(0.25f, services.Consumer.HidePersonMaxSeconds);

        // The headset's manager object keeps the tracking space on the floor.
        Assert.Equal(TrackingOrigin.Stage, services.HeadsetRuntime!.trackingOriginType);

        // The native guardian is the headset's own, the default square until the user draws one.
        Assert.Equal(12, services.Anchors.GetGuardian(string.Empty).Length);
        Assert.Equal(["Native Quest Guardian"], services.Anchors.GetGuardianIds());
    }

    /// <summary>
    /// Feeds one pose straight into the consumer, with no tracker involved, and looks the marker up
    /// by the same id, "quest-7".
    /// </summary>
    [Fact]
    public void FollowedHeadset_ShowsAsAMarkerOfTheTemplatesSize_WhereverItsPoseIs()
    {
        var services = Build([]);
        Engine.Frame();

        // A rigid pose has scale one, as the tracker's decomposition gives it.
        services.ObjectTransforms.OnObject(new ObjectTransform("quest-7", XRHeadsetTracker.HeadsetType, new Vector3(1f, 1.6f, 2f), Quaternion.Euler(0f, 90f, 0f), Vector3.one));

        var marker = services.ObjectTransforms.ObjectInfoById["quest-7"].Object;
        var box = Assert.Single(marker.GetComponentsInChildren<MeshRenderer>());
        // lossyScale includes the scale of the parents, so this checks the size as shown in the
        // world. With a pose scale of one, the result has to be the template's own size, within
        // 1e-4 for rounding.
        Assert.True((box.transform.lossyScale - HeadsetServicesBuilder.HeadsetMarkerSize).magnitude < 1e-4f, "the marker's box is " + box.transform.lossyScale);
        Assert.True((box.transform.position - new Vector3(1f, 1.6f, 2f)).magnitude < 1e-4f);
    }

    /// <summary>
    /// Finds T across the scene, inactive objects included, so that a disabled duplicate fails
    /// Assert.Single. The one found must be the very instance that Build returned, and its whole
    /// parent chain must be active.
    /// </summary>
    private static void AssertOne<T>(T built)
        where T : Component
    {
        var found = Assert.Single(EngineObject.FindObjectsOfType<T>(includeInactive: true));
        Assert.Same(built, found);
        Assert.True(found.sceneObject.activeInHierarchy);
    }
}
