using Kelvo.Engine;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Tells which scene objects carry the device's own machinery: the service host and the engine-side services
/// that peers reach through it. Peers may not destroy, deactivate or move those objects.
/// </summary>
/// <remarks>
/// Decided by the components present, never by names, so a renamed or rearranged scene stays protected. An
/// object is protected when it or anything below it carries one of these components: destroying,
/// deactivating or re-parenting an ancestor takes the machinery with it. Main thread only.
/// </remarks>
internal static class DeviceMachinery
{
    private static readonly Type[] MachineryTypes =
    [
        typeof(ServiceManager),
        typeof(VornaService),
        typeof(AnchorService),
        typeof(CameraService),
        typeof(DrawService),
        typeof(RenderService),
        typeof(GameService),
        typeof(HandSkeletonService),
        typeof(SkeletonConsumer),
        typeof(PlaybackManager),
        typeof(XRHeadsetTracker),
        typeof(ObjectDetectionConsumer),
        typeof(PlatformInitializer),
    ];

    /// <summary>True for a component of one of the machinery types (or a type derived from one).</summary>
    public static bool IsMachinery(Component component)
    {
        var type = component.GetType();
        foreach (var machinery in MachineryTypes)
        {
            if (machinery.IsAssignableFrom(type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when <paramref name="sceneObject"/> or one of its descendants, active or not, carries machinery.</summary>
    public static bool IsProtected(SceneObject sceneObject)
    {
        foreach (var component in sceneObject.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (!component.IsDestroyed && IsMachinery(component))
            {
                return true;
            }
        }

        return false;
    }
}
