using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>
/// The headset runtime's UI input module: casts a ray from <see cref="rayTransform"/> into the world-space panels and
/// presses what it hits while the hand that owns the ray pinches its index finger.
/// </summary>
/// <remarks>
/// Aims after every component's frame step (late frame), so whoever sets the ray transform this frame is heard.
/// A ray transform without a hand above it (a fake pointer) aims but never presses. Main thread only.
/// </remarks>
public sealed class HandInputModule : Behaviour
{
    /// <summary>The event system's pointer id of the hand ray; clear of the mouse buttons' -1 to -3.</summary>
    public const int PointerId = -10;

    /// <summary>The transform whose position and forward the ray takes; none stops pointing.</summary>
    public Transform? rayTransform;

    /// <summary>The visual moved along the ray.</summary>
    public LaserPointer? m_Cursor;

    /// <summary>The element under the ray in the last frame, if any.</summary>
    public RaycastResult CurrentHit { get; private set; }

    /// <remarks>Runs late in every frame: aims, then presses or releases.</remarks>
    protected override void LateUpdate()
    {
        var events = EventSystem.current;
        if (!EngineObject.IsAlive(rayTransform))
        {
            CurrentHit = default;
            events?.ReleasePointer(PointerId);
            m_Cursor?.SetCursorRay(null);
            return;
        }
        var ray = new Ray(rayTransform!.position, rayTransform.forward);
        m_Cursor?.SetCursorRay(rayTransform);
        if (events is null)
        {
            // Without an event system nothing can be pressed; the beam still shows where the hand points.
            CurrentHit = default;
            m_Cursor?.SetCursorHit(null);
            return;
        }
        var hand = rayTransform.GetComponentInParent<TrackedHand>();
        var held = hand is not null && hand.GetFingerIsPinching(HandFinger.Index);
        events.ProcessRayPointer(PointerId, ray, held);
        CurrentHit = events.GetPointerData(PointerId).pointerCurrentRaycast;
        m_Cursor?.SetCursorHit(CurrentHit.isValid ? CurrentHit.worldPosition : null);
    }
}
