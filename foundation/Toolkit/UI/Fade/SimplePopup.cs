using System.Globalization;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.UI.Enums;

namespace Kelvo.UI.Components;

/// <summary>Shows and hides a panel by scaling it between nothing and its natural size.</summary>
/// <remarks>
/// <see cref="Show"/> is ignored while showing or visible, <see cref="Hide"/> while hiding or hidden; each
/// cancels the other's running tween, whose completion is then not raised. A finished show leaves the popup
/// <see cref="WindowStateType.Visible"/>, a finished hide <see cref="WindowStateType.Hidden"/>. Main thread only.
/// </remarks>
public class SimplePopup : Behaviour
{
    /// <summary>The popup's events.</summary>
    [Serializable]
    public class EventContainer
    {
        public VornaEventClass Visible = VornaEventClass.New();
        public VornaEventClass Showing = VornaEventClass.New();
        public VornaEventClass Hidden = VornaEventClass.New();
        public VornaEventClass Hiding = VornaEventClass.New();
    }

    private TweenHandle? _tween;

    /// <summary>Length of a show or hide in scaled seconds; defaults to 0.</summary>
    public float Duration;

    public WindowStateType State = WindowStateType.Hidden;

    public Ease ShowingEase = Ease.Linear;

    public Ease HidingEase = Ease.Linear;

    public EventContainer Events = new();

    /// <remarks>Runs once when the object is first active: the panel takes the scale of its stored state.</remarks>
    protected override void Awake() => transform.localScale = CalculateStartingScale();

    /// <summary>Scales the panel up to (1, 1, 1).</summary>
    public void Show()
    {
        if (State is WindowStateType.Showing or WindowStateType.Visible)
        {
            return;
        }
        this.LogMessage("Showing");
        CancelAnimation();
        State = WindowStateType.Showing;
        Events.Showing.Invoke();
        _tween = Tween.Scale(transform, Vector3.one, Duration).SetEase(ShowingEase).SetOnComplete(() =>
        {
            _tween = null;
            State = WindowStateType.Visible;
            Events.Visible.Invoke();
        });
    }

    /// <summary>Scales the panel down to (0, 0, 0).</summary>
    public void Hide()
    {
        if (State is WindowStateType.Hiding or WindowStateType.Hidden)
        {
            return;
        }
        this.LogMessage("Hiding");
        CancelAnimation();
        State = WindowStateType.Hiding;
        Events.Hiding.Invoke();
        _tween = Tween.Scale(transform, Vector3.zero, Duration).SetEase(HidingEase).SetOnComplete(() =>
        {
            _tween = null;
            State = WindowStateType.Hidden;
            Events.Hidden.Invoke();
        });
    }

    /// <summary>Cancels the stored tween, if any, so that it raises no completion.</summary>
    public void CancelAnimation()
    {
        if (_tween is null)
        {
            return;
        }
        Tween.Cancel(_tween.id);
        _tween.Cancel();
        _tween = null;
    }

    /// <summary>(0, 0, 0) for hidden and hiding, (1, 1, 1) for showing and visible.</summary>
    /// <exception cref="ArgumentException"><see cref="State"/> holds another value.</exception>
    public Vector3 CalculateStartingScale() => State switch
    {
        WindowStateType.Hidden or WindowStateType.Hiding => Vector3.zero,
        WindowStateType.Showing or WindowStateType.Visible => Vector3.one,
        _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "no starting scale is mapped to current state: {0}", (int)State)),
    };
}
