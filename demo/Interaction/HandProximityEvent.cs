using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Data;

namespace Kelvo.Vemtro.Components;

/// <summary>A touchable volume: keeps the tracked hands inside its trigger and raises enter, exit and exit-all.</summary>
/// <remarks>
/// Only colliders tagged "HandProximity" of a high-confidence hand count, and only with <see cref="TargetHand"/>
/// <see cref="HandTargetType.Both"/>. A hand that loses confidence, or every hand when the trigger is disabled,
/// is dropped in the next frame. Main thread only.
/// </remarks>
public sealed class HandProximityEvent : Behaviour
{
    /// <summary>The tag of hand colliders.</summary>
    public const string HandProximityTag = "HandProximity";

    private Collider? _collider;
    private readonly Dictionary<int, TrackedHand> _hands = new();

    public VornaEventClassT<TrackedHand> OnProximityEnter = VornaEventClassT<TrackedHand>.New<TrackedHand>();
    public VornaEventClassT<TrackedHand> OnProximityExit = VornaEventClassT<TrackedHand>.New<TrackedHand>();
    public EngineEvent OnProximityExitAll = new();
    public HandTargetType TargetHand = HandTargetType.None;

    /// <summary>The hands inside now.</summary>
    public IReadOnlyCollection<TrackedHand> Hands => _hands.Values;

    /// <summary>The trigger volume (the first collider of this object).</summary>
    public Collider? Collider => _collider ??= GetComponent<Collider>();

    /// <summary>True when the hand is accepted: high-confidence data and <see cref="TargetHand"/> both.</summary>
    public bool ValidateHand(TrackedHand hand) => hand.IsDataHighConfidence && TargetHand == HandTargetType.Both;

    /// <remarks>Runs when the component wakes: takes the trigger volume.</remarks>
    protected override void Awake() => _collider = GetComponent<Collider>();

    /// <remarks>Runs every frame while occupied: drops hands that lost confidence, or all when the trigger is off.</remarks>
    protected override void Update()
    {
        if (_hands.Count == 0)
        {
            return;
        }
        var triggerOff = Collider is not { IsDestroyed: false, enabled: true };
        foreach (var hand in _hands.Values.ToArray())
        {
            if (triggerOff || !EngineObject.IsAlive(hand) || !hand.IsDataHighConfidence)
            {
                RemoveHand(hand);
            }
        }
    }

    private void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(HandProximityTag))
        {
            return;
        }
        var hand = other.sceneObject.GetComponentInParent<TrackedHand>();
        if (hand is null || !ValidateHand(hand) || _hands.ContainsKey(hand.GetInstanceID()))
        {
            return;
        }
        _hands[hand.GetInstanceID()] = hand;
        OnProximityEnter.Invoke(hand);
    }

    private void OnTriggerExit(Collider other)
    {
        this.LogMessage("TriggerExit: {0}", other.name);
        if (!other.CompareTag(HandProximityTag))
        {
            return;
        }
        if (other.sceneObject.GetComponentInParent<TrackedHand>() is { } hand && _hands.ContainsKey(hand.GetInstanceID()))
        {
            RemoveHand(hand);
        }
    }

    private void RemoveHand(TrackedHand hand)
    {
        this.LogMessage("RemovingHand: {0}", hand.name);
        _hands.Remove(hand.GetInstanceID());
        OnProximityExit.Invoke(hand);
        if (_hands.Count == 0)
        {
            OnProximityExitAll.Invoke();
        }
    }
}
