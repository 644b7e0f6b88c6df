using Kelvo.Vorna.SDK.Recorder;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>The animation played before and after a change of <see cref="PlaybackManager.CurrentAnimation"/>.</summary>
public sealed class AnimationChangedEventArgs(Animation? previous, Animation? current) : EventArgs
{
    /// <summary>The animation played before; null for none.</summary>
    public Animation? Previous { get; } = previous;

    /// <summary>The animation played now; null for none.</summary>
    public Animation? Current { get; } = current;
}
