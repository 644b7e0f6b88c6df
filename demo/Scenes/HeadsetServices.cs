using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vemtro;

/// <summary>The device services of a role's scene, as <see cref="HeadsetServicesBuilder"/> placed them.</summary>
/// <param name="Root">The object every service hangs under; destroying it shuts the services down.</param>
/// <param name="Platform">Fills the adapter tables and follows the headset's tracking events.</param>
/// <param name="Manager">The service host.</param>
/// <param name="Scene">The scene-object service.</param>
/// <param name="Anchors">The anchors and guardians.</param>
/// <param name="Camera">The camera service.</param>
/// <param name="Draw">The debug drawing service.</param>
/// <param name="Render">The rendered views of vision-server cameras.</param>
/// <param name="Game">The game service with its placeables.</param>
/// <param name="Hands">The hand skeleton stream.</param>
/// <param name="Consumer">The skeleton consumer and its avatars.</param>
/// <param name="Playback">The playback of recordings through the live consumers.</param>
/// <param name="HeadsetTracker">Follows the other registered headsets.</param>
/// <param name="ObjectTransforms">Shows the tracked headsets (and replayed objects).</param>
/// <param name="ObjectDetection">The vision server's markers and tracked objects.</param>
/// <param name="HeadsetRuntime">The headset runtime's manager object; null off the headset platform.</param>
/// <param name="Simulator">Drives the simulated headset from keys and mouse; null off the headset platform.</param>
internal sealed record HeadsetServices(
    SceneObject Root,
    PlatformInitializer Platform,
    ServiceManager Manager,
    VornaService Scene,
    AnchorService Anchors,
    CameraService Camera,
    DrawService Draw,
    RenderService Render,
    GameService Game,
    HandSkeletonService Hands,
    SkeletonConsumer Consumer,
    PlaybackManager Playback,
    XRHeadsetTracker HeadsetTracker,
    ObjectTransformConsumer ObjectTransforms,
    ObjectDetectionConsumer ObjectDetection,
    HeadsetManager? HeadsetRuntime,
    HeadsetSimulator? Simulator);
