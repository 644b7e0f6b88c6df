using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>
/// The simulated runtime's controller input: the active controller set, each controller's pose in
/// tracking space and its buttons.
/// </summary>
/// <remarks>
/// Tests and <see cref="HeadsetSimulator"/> write what is held now; "down" compares with what was held
/// at the end of the previous frame, as <see cref="Input.GetKeyDown"/> does, so a press is reported in
/// one frame only. The frame boundary is the current loop's <see cref="EngineLoop.AfterFrame"/>. Main
/// thread only.
/// </remarks>
public static class HeadsetInput
{
    private static readonly ControllerState Left = new();
    private static readonly ControllerState Right = new();
    private static HeadsetControllers _active;
    private static EngineLoop? _hookedLoop;

    /// <summary>The controllers that are connected and in use now.</summary>
    public static HeadsetControllers GetActiveController()
    {
        Hook();
        return _active;
    }

    /// <summary>The controller's position in tracking space (zero when it was never tracked).</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static Vector3 GetLocalControllerPosition(HeadsetControllers controller) => State(controller).Position;

    /// <summary>The controller's rotation in tracking space; all zeros when it was never tracked, as the real runtime answers.</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static Quaternion GetLocalControllerRotation(HeadsetControllers controller) => State(controller).Rotation;

    /// <summary>True when any of <paramref name="buttons"/> went down on the controller in this frame.</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static bool GetDown(HeadsetButtons buttons, HeadsetControllers controller)
    {
        var state = State(controller);
        return (state.Held & ~state.HeldLastFrame & buttons) != 0;
    }

    /// <summary>True while any of <paramref name="buttons"/> is held on the controller.</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static bool Get(HeadsetButtons buttons, HeadsetControllers controller) => (State(controller).Held & buttons) != 0;

    /// <summary>Sets the active controller set.</summary>
    public static void SetActiveControllers(HeadsetControllers controllers)
    {
        Hook();
        _active = controllers & HeadsetControllers.Touch;
    }

    /// <summary>Sets a controller's pose in tracking space.</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static void SetControllerPose(HeadsetControllers controller, Vector3 position, Quaternion rotation)
    {
        var state = State(controller);
        state.Position = position;
        state.Rotation = rotation;
    }

    /// <summary>Sets which buttons of a controller are held now.</summary>
    /// <exception cref="ArgumentException">Not exactly one controller.</exception>
    public static void SetButtons(HeadsetControllers controller, HeadsetButtons held) => State(controller).Held = held;

    internal static void Reset()
    {
        Left.Clear();
        Right.Clear();
        _active = HeadsetControllers.None;
        if (_hookedLoop is not null)
        {
            _hookedLoop.AfterFrame -= NextFrame;
            _hookedLoop = null;
        }
    }

    private static ControllerState State(HeadsetControllers controller)
    {
        Hook();
        return controller switch
        {
            HeadsetControllers.LTouch => Left,
            HeadsetControllers.RTouch => Right,
            _ => throw new ArgumentException("Exactly one controller is needed.", nameof(controller)),
        };
    }

    // Follows whichever loop is current, so a new loop (a new test, a restarted scene) still ends input frames.
    private static void Hook()
    {
        var loop = EngineLoop.Current;
        if (ReferenceEquals(loop, _hookedLoop))
        {
            return;
        }

        if (_hookedLoop is not null)
        {
            _hookedLoop.AfterFrame -= NextFrame;
        }

        _hookedLoop = loop;
        if (loop is not null)
        {
            loop.AfterFrame += NextFrame;
        }
    }

    private static void NextFrame()
    {
        Left.HeldLastFrame = Left.Held;
        Right.HeldLastFrame = Right.Held;
    }

    private sealed class ControllerState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public HeadsetButtons Held;
        public HeadsetButtons HeldLastFrame;

        public void Clear()
        {
            Position = Vector3.zero;
            Rotation = default;
            Held = HeadsetButtons.None;
            HeldLastFrame = HeadsetButtons.None;
        }
    }
}
