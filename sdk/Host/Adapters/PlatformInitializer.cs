using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Fills the adapter factories' tables, puts the tracking origin on the floor, and turns the headset's
/// tracking and wearing events into the service manager's disconnect and reconnect.
/// </summary>
/// <remarks>
/// Acts when it wakes, when it is enabled and on the runtime's events; nothing each frame. A second
/// initializer waking in the same process fails at its first registration, as the tables refuse
/// duplicates. Main thread only (the runtime raises its events there).
/// </remarks>
public sealed class PlatformInitializer : Singleton<PlatformInitializer>
{
    /// <remarks>Runs once when the object is first active, before any component's <c>Start</c>, so adapters requested at start find their tables filled.</remarks>
    protected override void Awake()
    {
        RegisterCameraAdapters();

        ControllerAdapterFactory.Register<OVRControllerAdapter>(PlatformType.OculusQuest);

        BoundaryAdapterFactory.Register<OVRBoundaryAdapter>(PlatformType.OculusQuest);

        var manager = FindObjectOfType<HeadsetManager>();
        if (manager is not null)
        {
            manager.trackingOriginType = TrackingOrigin.Stage;
        }

        HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.OculusQuest);
        HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.Pc);
        HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.OpenXrTethered);
        HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.OvrTethered);
    }

    /// <remarks>
    /// Runs each time the component is enabled and subscribes again each time: the subscriptions are never
    /// dropped, so an initializer enabled twice makes two requests per event.
    /// </remarks>
    protected override void OnEnable()
    {
        HeadsetRuntime.TrackingLost += OnTrackingLost;
        HeadsetRuntime.HeadsetLost += OnTrackingLost;
        HeadsetRuntime.HeadsetUnmounted += OnTrackingLost;
        HeadsetRuntime.TrackingAcquired += OnTrackingAcquired;
        HeadsetRuntime.HeadsetMounted += OnTrackingAcquired;
    }

    // Android, Quest and Focus 3 take the Android camera; Vive, PC and the tethered headsets the desktop
    // camera (Vive's adapter then streams without a camera device).
    private static void RegisterCameraAdapters()
    {
        CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.Android);
        CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.OculusQuest);
        CameraAdapterFactory.Register<AndroidCameraAdapter>(PlatformType.HtcFocus3);
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc);
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.HtcVive);
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.OpenXrTethered);
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.OvrTethered);
    }

    private static void OnTrackingLost()
    {
        EngineLog.Info("OnTrackingLost fired, diconnecting from server");
        if (ServiceManager.Instance is { IsDestroyed: false } manager)
        {
            manager.Disconnect();
        }
    }

    private static void OnTrackingAcquired()
    {
        EngineLog.Info("OnTrackingAcquired fired, re-connecting from server");
        if (ServiceManager.Instance is { IsDestroyed: false } manager)
        {
            manager.Reconnect();
        }
    }
}
