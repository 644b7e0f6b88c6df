using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>
/// The simulated headset runtime: its tracking and wearing events, the two tracked hands and the
/// guardian boundary. Controllers are <see cref="HeadsetInput"/>.
/// </summary>
/// <remarks>
/// Process-wide, like the real runtime. On the desktop nothing raises the events by itself: tests call
/// the <c>Raise...</c> methods and <see cref="HeadsetSimulator"/> maps keys onto them. Main thread only.
/// </remarks>
public static class HeadsetRuntime
{
    private static readonly HeadsetHand LeftHand = new(HandSide.HandLeft);
    private static readonly HeadsetHand RightHand = new(HandSide.HandRight);

    /// <summary>Raised when the headset loses positional tracking.</summary>
    public static event Action? TrackingLost;

    /// <summary>Raised when the headset regains positional tracking.</summary>
    public static event Action? TrackingAcquired;

    /// <summary>Raised when the runtime loses the headset (disconnected or asleep).</summary>
    public static event Action? HeadsetLost;

    /// <summary>Raised when the headset is put on.</summary>
    public static event Action? HeadsetMounted;

    /// <summary>Raised when the headset is taken off.</summary>
    public static event Action? HeadsetUnmounted;

    /// <summary>The guardian boundary; unconfigured until a test or the simulator sets it.</summary>
    public static HeadsetBoundary Boundary { get; } = new();

    /// <summary>The runtime's data of one hand.</summary>
    public static HeadsetHand GetHand(HandSide side) => side switch
    {
        HandSide.HandLeft => LeftHand,
        HandSide.HandRight => RightHand,
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "Not a hand."),
    };

    /// <summary>Raises <see cref="TrackingLost"/>.</summary>
    public static void RaiseTrackingLost() => Raise(TrackingLost);

    /// <summary>Raises <see cref="TrackingAcquired"/>.</summary>
    public static void RaiseTrackingAcquired() => Raise(TrackingAcquired);

    /// <summary>Raises <see cref="HeadsetLost"/>.</summary>
    public static void RaiseHeadsetLost() => Raise(HeadsetLost);

    /// <summary>Raises <see cref="HeadsetMounted"/>.</summary>
    public static void RaiseHeadsetMounted() => Raise(HeadsetMounted);

    /// <summary>Raises <see cref="HeadsetUnmounted"/>.</summary>
    public static void RaiseHeadsetUnmounted() => Raise(HeadsetUnmounted);

    /// <summary>Drops every subscriber, hand, controller and boundary: a fresh runtime for the next test.</summary>
    public static void Reset()
    {
        TrackingLost = null;
        TrackingAcquired = null;
        HeadsetLost = null;
        HeadsetMounted = null;
        HeadsetUnmounted = null;
        LeftHand.Clear();
        RightHand.Clear();
        Boundary.Clear();
        HeadsetInput.Reset();
        HeadsetDisplay.Reset();
    }

    // Each subscriber runs on its own: one that throws must not keep the others (a pause request, say)
    // from hearing the event.
    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
