using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Switches every avatar to the consumer's next character template when something enters its trigger.</summary>
/// <remarks>Main thread only. Entries within <see cref="ChangeDuration"/> of the last change are ignored.</remarks>
public sealed class ChangeCharacterTrigger : Behaviour
{
    /// <summary>Minimum time between two changes, in seconds; defaults to 0.5.</summary>
    public float ChangeDuration = 0.5f;

    private float _lastChangeTimestamp;

    /// <summary>Authoring reset: the collider on this object becomes a trigger.</summary>
    public void Reset()
    {
        if (GetComponent<Collider>() is { } collider)
        {
            collider.isTrigger = true;
        }
    }

    /// <summary>A collider entered the trigger: changes the character unless the last change is too recent.</summary>
    /// <remarks>The time of a change is recorded even without a skeleton consumer to switch.</remarks>
    public void OnTriggerEnter(Collider other)
    {
        var now = Time.time;
        if (now - _lastChangeTimestamp <= ChangeDuration)
        {
            return;
        }

        SkeletonConsumer.Live?.NextCharacter(1);
        _lastChangeTimestamp = now;
    }
}
