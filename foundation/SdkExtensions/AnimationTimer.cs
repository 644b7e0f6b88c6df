using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Progress of a timed animation, on the engine's frame time.</summary>
public sealed class AnimationTimer
{
    /// <summary>Starts now (the engine's current frame time).</summary>
    /// <param name="duration">Length in seconds.</param>
    public AnimationTimer(float duration)
    {
        Duration = duration;
        StartTime = Time.time;
    }

    /// <summary>Engine time at the start, in seconds.</summary>
    public float StartTime { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds since the start.</summary>
    public float ElapsedTime => Time.time - StartTime;

    /// <summary>Elapsed time over duration, not clamped.</summary>
    public float Factor => ElapsedTime / Duration;

    /// <summary>Smoothstep of <see cref="Factor"/> clamped to [0, 1].</summary>
    public float SmoothFactor
    {
        get
        {
            var t = Mathf.Clamp01(Factor);
            return t * t * (3f - 2f * t);
        }
    }

    /// <summary>True while the elapsed time is below the duration.</summary>
    public bool IsRunning => ElapsedTime < Duration;
}
