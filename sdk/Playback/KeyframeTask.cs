namespace Kelvo.Vorna.SDK.Playback;

/// <summary>What playing one keyframe does; keyframes carry a list of these.</summary>
/// <remarks>Built on loader or playback threads; <see cref="Execute"/> runs on the main thread.</remarks>
public abstract class KeyframeTask
{
    /// <summary>The per-file hook of the text file the task came from; null for other recordings.</summary>
    public IKeyframeSource? Source { get; set; }

    /// <summary>Hands the task's data to its consumer.</summary>
    public virtual void Execute()
    {
    }
}
