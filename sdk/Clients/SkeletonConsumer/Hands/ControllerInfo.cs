using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>One hand controller in one frame: detected or not, its pose and the buttons pressed in this frame.</summary>
public readonly record struct ControllerInfo
{
    /// <summary>Makes the record; an absent <paramref name="localToWorld"/> gives the identity.</summary>
    public ControllerInfo(
        ControllerType controllerType,
        bool isDetected,
        Matrix4x4? localToWorld = null,
        bool buttonOneIsPressed = false,
        bool buttonTwoIsPressed = false,
        bool indexTriggerIsPressed = false,
        bool handTriggerIsPressed = false)
    {
        ControllerType = controllerType;
        IsDetected = isDetected;
        LocalToWorld = localToWorld ?? Matrix4x4.identity;
        ButtonOneIsPressed = buttonOneIsPressed;
        ButtonTwoIsPressed = buttonTwoIsPressed;
        IndexTriggerIsPressed = indexTriggerIsPressed;
        HandTriggerIsPressed = handTriggerIsPressed;
    }

    /// <summary>Which controller.</summary>
    public ControllerType ControllerType { get; }

    /// <summary>True when the platform sees the controller now.</summary>
    public bool IsDetected { get; }

    /// <summary>The controller's pose.</summary>
    public Matrix4x4 LocalToWorld { get; }

    /// <summary>Button one went down in this frame.</summary>
    public bool ButtonOneIsPressed { get; }

    /// <summary>Button two went down in this frame.</summary>
    public bool ButtonTwoIsPressed { get; }

    /// <summary>The index trigger went down in this frame.</summary>
    public bool IndexTriggerIsPressed { get; }

    /// <summary>The hand trigger went down in this frame.</summary>
    public bool HandTriggerIsPressed { get; }
}
