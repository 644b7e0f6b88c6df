using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK;

/// <summary>The headset runtime's two controllers, read anew on every request.</summary>
/// <remarks>Buttons report a press only in the frame it went down. Main thread only.</remarks>
public sealed class OVRControllerAdapter : IControllerAdapter
{
    /// <inheritdoc />
    public string SourceDevice => "OculusQuest";

    /// <inheritdoc />
    public ControllerInfo LeftControllerInfo => Read(ControllerType.LeftController, HeadsetControllers.LTouch);

    /// <inheritdoc />
    public ControllerInfo RightControllerInfo => Read(ControllerType.RightController, HeadsetControllers.RTouch);

    private static ControllerInfo Read(ControllerType type, HeadsetControllers controller)
    {
        var isDetected = (HeadsetInput.GetActiveController() & controller) != 0;
        var position = HeadsetInput.GetLocalControllerPosition(controller);
        var rotation = HeadsetInput.GetLocalControllerRotation(controller);

        // The runtime answers an all-zero rotation for a controller it has never tracked; as a matrix
        // that would collapse the pose to a point.
        if (rotation.x == 0f && rotation.y == 0f && rotation.z == 0f && rotation.w == 0f)
        {
            rotation = Quaternion.identity;
        }

        return new ControllerInfo(
            type,
            isDetected,
            Matrix4x4.TRS(position, rotation, Vector3.one),
            HeadsetInput.GetDown(HeadsetButtons.One, controller),
            HeadsetInput.GetDown(HeadsetButtons.Two, controller),
            HeadsetInput.GetDown(HeadsetButtons.PrimaryIndexTrigger, controller),
            HeadsetInput.GetDown(HeadsetButtons.PrimaryHandTrigger, controller));
    }
}
