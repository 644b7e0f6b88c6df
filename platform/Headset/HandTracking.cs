using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>The runtime's hand-tracking component: whether its hand is tracked and how well.</summary>
/// <remarks>Which hand is set in the field <c>HandType</c>, as scenes set it by name. Main thread only.</remarks>
public sealed class HandTracking : Behaviour
{
    // Named as the runtime names it: callers set it by reflection.
#pragma warning disable IDE1006
    private HandSide HandType = HandSide.HandLeft;
#pragma warning restore IDE1006

    /// <summary>The hand this component reports.</summary>
    public HandSide Side => HandType;

    /// <summary>True while the runtime tracks the hand.</summary>
    public bool IsTracked => HeadsetRuntime.GetHand(HandType).IsTracked;

    /// <summary>The runtime's confidence in the hand; low whenever it is not tracked.</summary>
    public TrackingConfidence HandConfidence
    {
        get
        {
            var hand = HeadsetRuntime.GetHand(HandType);
            return hand.IsTracked ? hand.Confidence : TrackingConfidence.Low;
        }
    }
}
