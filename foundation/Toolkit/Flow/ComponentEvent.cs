using Kelvo.Common.Data;
using Kelvo.Common.Enums;
using Kelvo.Engine;

namespace Kelvo.Flow.Components;

/// <summary>Raises <see cref="PhaseStarted"/> at one chosen moment of its life, then removes itself unless <see cref="Persist"/> is set.</summary>
public class ComponentEvent : Behaviour
{
    public enum PhaseType
    {
        Awake = 0,
        Start = 1,
        OnEnable = 2,
        OnDisable = 3,
        OnDestroy = 4,
    }

    /// <summary>Keep the component after it has raised; defaults to <see cref="BooleanFlag.False"/>.</summary>
    public BooleanFlag Persist = BooleanFlag.False;

    /// <summary>The moment to raise at; defaults to <see cref="PhaseType.Awake"/>.</summary>
    public PhaseType Phase = PhaseType.Awake;

    /// <summary>Raised at <see cref="Phase"/>.</summary>
    public VornaEventClass PhaseStarted = VornaEventClass.New();

    protected override void Awake() => Raise(PhaseType.Awake);

    protected override void Start() => Raise(PhaseType.Start);

    protected override void OnEnable() => Raise(PhaseType.OnEnable);

    protected override void OnDisable() => Raise(PhaseType.OnDisable);

    protected override void OnDestroy() => Raise(PhaseType.OnDestroy);

    private void Raise(PhaseType phase)
    {
        if (phase != Phase)
        {
            return;
        }
        PhaseStarted.Invoke();
        // The component only; its object stays. Already destroyed when raised from OnDestroy.
        if (Persist == BooleanFlag.False && !IsDestroyed)
        {
            Destroy(this);
        }
    }
}
