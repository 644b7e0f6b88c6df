using Kelvo.Common.Attributes;
using Kelvo.Common.Data;
using Kelvo.Common.Enums;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.UI.Enums;

namespace Kelvo.UI.Components;

/// <summary>Fades a panel in or out: the alpha of its canvas group, or else of its UI graphics.</summary>
/// <remarks>
/// <see cref="State"/> is <see cref="AnimationStateType.Running"/> from <see cref="StartAnimation"/> until the
/// fade completes or <see cref="StopAnimation"/> is called; a completed fade is stopped again, so it can be
/// started anew. Main thread only.
/// </remarks>
public class SimpleFade : Behaviour
{
    private TweenHandle? _tween;

    [ReadOnlyField]
    public AnimationStateType State = AnimationStateType.Stopped;

    /// <summary>Length of the fade in scaled seconds; defaults to 0.</summary>
    public float Duration;

    public FadeType Type = FadeType.FadeIn;

    /// <summary>Set the starting alpha when the component wakes; defaults to <see cref="BooleanFlag.False"/>.</summary>
    public BooleanFlag InitializeOnAwake = BooleanFlag.False;

    public VornaEventClass AnimationStarting = VornaEventClass.New();

    public VornaEventClass AnimationComplete = VornaEventClass.New();

    /// <remarks>
    /// Runs once when the object is first active: with <see cref="InitializeOnAwake"/> set, the panel starts
    /// transparent for a fade in and opaque for a fade out.
    /// </remarks>
    protected override void Awake()
    {
        if (InitializeOnAwake != BooleanFlag.True)
        {
            return;
        }
        var alpha = Type == FadeType.FadeIn ? 0f : 1f;
        var group = GetComponent<CanvasGroup>();
        if (group is not null)
        {
            group.alpha = alpha;
            return;
        }
        if (GetComponent<RectTransform>() is null)
        {
            return;
        }
        var material = GetComponent<Renderer>()?.material;
        if (material is not null)
        {
            material.SetAlpha(alpha);
            return;
        }
        // A UI element draws through its graphics, not a renderer: set the alpha the fade will animate.
        var graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        if (graphics.Length == 0)
        {
            this.LogError("no canvas group, renderer or graphic to set the starting alpha on");
            return;
        }
        foreach (var graphic in graphics)
        {
            var c = graphic.color;
            c.a = alpha;
            graphic.color = c;
        }
    }

    /// <summary>Starts the fade; ignored while one runs.</summary>
    /// <remarks>On an object with neither a canvas group nor a rect transform it writes an error line and does nothing else.</remarks>
    public void StartAnimation()
    {
        if (State == AnimationStateType.Running)
        {
            return;
        }
        var group = GetComponent<CanvasGroup>();
        var rect = GetComponent<RectTransform>();
        if (group is null && rect is null)
        {
            this.LogError("cannot fade without a canvas group or a rect transform");
            return;
        }
        this.LogMessage("StartingAnimation");
        State = AnimationStateType.Running;
        AnimationStarting.Invoke();
        var target = Type == FadeType.FadeIn ? 1f : 0f;
        _tween = group is not null ? Tween.AlphaCanvas(group, target, Duration) : Tween.Alpha(rect!, target, Duration);
        _tween.SetOnComplete(OnFadeComplete);
    }

    /// <summary>Stops a running fade where it is; <see cref="AnimationComplete"/> is not raised.</summary>
    public void StopAnimation()
    {
        if (State == AnimationStateType.Stopped)
        {
            return;
        }
        this.LogMessage("StoppingAnimation");
        State = AnimationStateType.Stopped;
        CancelAnimation();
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

    private void OnFadeComplete()
    {
        _tween = null;
        State = AnimationStateType.Stopped;
        AnimationComplete.Invoke();
    }
}
