namespace Kelvo.Vorna.SDK.Playback;

/// <summary>Runs a callback when its keyframe is played.</summary>
public class ActionKeyframeTask : KeyframeTask
{
    private readonly Action? _action;

    /// <summary>Holds <paramref name="action"/>, which may be null.</summary>
    public ActionKeyframeTask(Action? action) => _action = action;

    /// <summary>Invokes the callback, if there is one.</summary>
    public override void Execute() => _action?.Invoke();
}
