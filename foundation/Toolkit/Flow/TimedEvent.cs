using Kelvo.Common.Data;
using Kelvo.Common.Enums;
using Kelvo.Engine;

namespace Kelvo.Flow.Components;

/// <summary>Raises <see cref="OnTriggered"/> every <see cref="Interval"/> seconds of scaled time while enabled.</summary>
/// <remarks>At most one trigger per frame; the overshoot of a long frame is dropped, not carried over.</remarks>
public class TimedEvent : Behaviour
{
    private float _timeLeft;

    /// <summary>The period in scaled seconds; defaults to 0 (every frame).</summary>
    public float Interval;

    /// <summary>Remove the component after the first trigger; defaults to <see cref="BooleanFlag.False"/>.</summary>
    public BooleanFlag SingleUse = BooleanFlag.False;

    /// <summary>Raised when the interval has run out.</summary>
    public VornaEventClass OnTriggered = VornaEventClass.New();

    protected override void Awake() => _timeLeft = Interval;

    protected override void Update()
    {
        _timeLeft -= Time.deltaTime;
        if (_timeLeft > 0f)
        {
            return;
        }
        _timeLeft = Interval;
        OnTriggered.Invoke();
        if (SingleUse == BooleanFlag.True)
        {
            Destroy(this);
        }
    }
}
