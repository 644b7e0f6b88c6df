using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>Floats its object up and down: from where it starts to that place plus <see cref="Offset"/> and back, without end.</summary>
/// <remarks>Each leg is one position tween of <see cref="AnimationTime"/> seconds with <see cref="Ease"/>. Main thread only.</remarks>
public sealed class Hover : Behaviour
{
    // Shorter legs than this would restart the tween every frame.
    private const float MinimumSeconds = 0.01f;

    private Vector3 _from;
    private TweenHandle? _leg;

    public Ease Ease = Ease.Linear;
    public float AnimationTime;
    public Vector3 Offset;

    /// <remarks>Runs before the first frame: starts the first leg.</remarks>
    protected override void Start()
    {
        _from = transform.localPosition;
        if (AnimationTime < MinimumSeconds || Offset == Vector3.zero)
        {
            return;
        }
        Leg(towardsOffset: true);
    }

    /// <remarks>Runs when the component is destroyed: the tween must not move a destroyed object.</remarks>
    protected override void OnDestroy() => _leg?.Cancel();

    private void Leg(bool towardsOffset)
    {
        if (IsDestroyed)
        {
            return;
        }
        _leg = Tween.MoveLocal(transform, towardsOffset ? _from + Offset : _from, AnimationTime)
            .SetEase(Ease)
            .SetOnComplete(() => Leg(!towardsOffset));
    }
}
