namespace Kelvo.Engine;

/// <summary>One running tween: a value moved from where it was to a target over a duration.</summary>
/// <remarks>
/// Made by <see cref="Tween"/>. It starts advancing in the first frame after the one it was made in, and is
/// advanced at the end of every frame by the scaled frame time. When it reaches the end it writes the
/// target and raises its completion callback; a cancelled tween, or one whose target object was destroyed,
/// stops where it is and raises nothing. Main thread only.
/// </remarks>
public sealed class TweenHandle
{
    private static int _lastId;

    private readonly Action<float> _apply;
    private readonly EngineObject _target;
    private readonly int _createdFrame;
    private Action? _onComplete;

    internal TweenHandle(EngineObject target, float duration, Action<float> apply)
    {
        _target = target;
        _apply = apply;
        // NaN and negative durations would never end; they end at the first step instead.
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _createdFrame = Time.frameCount;
        id = Interlocked.Increment(ref _lastId);
    }

    /// <summary>Identifies the tween for <see cref="Tween.Cancel(int)"/>; unique within the process.</summary>
    public int id { get; }

    /// <summary>Length in scaled seconds (0 for a duration that was negative or not a number).</summary>
    public float duration { get; }

    /// <summary>Scaled seconds advanced so far.</summary>
    public float elapsed { get; private set; }

    /// <summary>The ease curve; defaults to <see cref="Ease.Linear"/>.</summary>
    public Ease ease { get; private set; } = Ease.Linear;

    /// <summary>True until the tween completes or is cancelled.</summary>
    public bool isRunning { get; private set; } = true;

    /// <summary>Chooses the ease curve.</summary>
    public TweenHandle SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Sets the callback raised once when the tween reaches its end (replacing any earlier one).</summary>
    public TweenHandle SetOnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback is not raised. Stopping twice does nothing.</summary>
    public void Cancel()
    {
        isRunning = false;
        _onComplete = null;
    }

    /// <summary>Advances by one frame; false once the tween is over (completed, cancelled or orphaned).</summary>
    internal bool Step(float deltaTime)
    {
        if (!isRunning)
        {
            return false;
        }
        if (_target.IsDestroyed)
        {
            Cancel();
            return false;
        }
        if (Time.frameCount <= _createdFrame)
        {
            return true;
        }
        elapsed = Mathf.Min(elapsed + Mathf.Max(deltaTime, 0f), duration);
        var progress = duration <= 0f ? 1f : elapsed / duration;
        // Write the exact target at the end: eased floats need not land on 1.
        _apply(progress >= 1f ? 1f : EaseCurves.Evaluate(ease, progress));
        if (progress < 1f)
        {
            return true;
        }
        var callback = _onComplete;
        isRunning = false;
        _onComplete = null;
        callback?.Invoke();
        return false;
    }
}
