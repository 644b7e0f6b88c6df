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

    /// <summary>The members whose remote write would switch a machinery component off.</summary>
    private static readonly string[] Switches = [nameof(Behaviour.enabled)];

    /// <summary>
    /// The members that any component writes through to its scene object: refused on every component of a
    /// protected object, since the engine's own look-ups (the main camera, objects by tag) read them.
    /// </summary>
    /// <remarks>
    /// <c>name</c> stays writable: the device finds its machinery by component and reference, never by name, and
    /// the scene-object service renames objects by design.
    /// </remarks>
    private static readonly string[] ObjectMembers = [nameof(Component.tag)];

    /// <summary>
    /// The device's camera: the one the camera service holds, else (no camera service, or it holds none) the
    /// engine's main camera.
    /// </summary>
    /// <remarks>Known by reference, not by tag, so no value a peer writes can take it out of the machinery.</remarks>
    public static Camera? DeviceCamera =>
        CameraService.Instance is { IsDestroyed: false, MainCamera: { IsDestroyed: false } held } ? held : Camera.main;

    /// <summary>True for a component of one of the machinery types (or a type derived from one), or the device's camera.</summary>
    public static bool IsMachinery(Component component)
    {
        if (component is Camera camera && ReferenceEquals(camera, DeviceCamera))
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

    /// <summary>
    /// True when a remote write of <paramref name="member"/> on <paramref name="target"/> would switch machinery off,
    /// or change what the device's look-ups know a protected object by.
    /// </summary>
    public static bool IsSwitch(object? target, string? member) =>
        target is Component { IsDestroyed: false } component
        && ((Array.IndexOf(Switches, member) >= 0 && IsMachinery(component))
            || (Array.IndexOf(ObjectMembers, member) >= 0 && IsProtected(component.sceneObject)));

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
