using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Tells which scene objects carry the device's own machinery: the service host and the engine-side services
/// that peers reach through it, the main camera, the headset runtime, and the platform objects the anchor
/// service holds (the default boundary, the anchor marker and guardian templates). Peers may not destroy,
/// deactivate or move those objects, nor switch their components off.
/// </summary>
/// <remarks>
/// Decided by the components present and the references the services hold, never by names, so a renamed or
/// rearranged scene stays protected. An object is protected when it or anything below it is machinery:
/// destroying, deactivating or re-parenting an ancestor takes the machinery with it. Main thread only.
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
        typeof(HeadsetManager),
        typeof(HeadsetSimulator),
    ];

    /// <summary>The members whose remote write would switch a component off or hide it from the device's look-ups.</summary>
    /// <remarks><c>enabled</c> stops it; the main camera is found by its <c>tag</c>.</remarks>
    private static readonly string[] Switches = [nameof(Behaviour.enabled), nameof(Component.tag)];

    /// <summary>True for a component of one of the machinery types (or a type derived from one), or the main camera.</summary>
    public static bool IsMachinery(Component component)
    {
        if (component is Camera camera && camera.CompareTag(Camera.MainCameraTag))
        {
            return true;
        }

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

    /// <summary>True when a remote write of <paramref name="member"/> on <paramref name="target"/> would switch machinery off.</summary>
    public static bool IsSwitch(object? target, string? member) =>
        target is Component component && Array.IndexOf(Switches, member) >= 0 && IsMachinery(component);

    /// <summary>
    /// True when <paramref name="sceneObject"/> or one of its descendants, active or not, is machinery, or when it
    /// lies inside a platform object the services hold (a boundary's corners are its outline).
    /// </summary>
    public static bool IsProtected(SceneObject sceneObject)
    {
        var held = HeldPlatformObjects();
        if (IsInside(sceneObject, held))
        {
            return true;
        }

        foreach (var t in sceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.IsDestroyed)
            {
                continue;
            }

            if (Array.IndexOf(held, t.sceneObject) >= 0)
            {
                return true;
            }

            foreach (var component in t.sceneObject.GetComponents<Component>())
            {
                if (!component.IsDestroyed && IsMachinery(component))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>True for one of the platform objects the anchor service holds, or an object inside one (their components belong to the machinery).</summary>
    public static bool IsHeldPlatformObject(SceneObject sceneObject) => IsInside(sceneObject, HeldPlatformObjects());

    private static bool IsInside(SceneObject sceneObject, SceneObject?[] held)
    {
        for (var t = sceneObject.transform; t is not null; t = t.parent)
        {
            if (Array.IndexOf(held, t.sceneObject) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    // The platform's objects that carry no machinery of their own but that the anchor service cannot do
    // without: it outlines the default boundary and copies every anchor and guardian from its templates.
    private static SceneObject?[] HeldPlatformObjects()
    {
        if (AnchorService.Instance is not { IsDestroyed: false } anchors)
        {
            return [];
        }

        return [anchors.DefaultBoundary?.sceneObject, anchors.AnchorVisualization, anchors.GuardianTemplate];
    }
}
