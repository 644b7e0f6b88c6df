namespace Kelvo.Engine;

/// <summary>Resumes a routine once the given real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _until;

    /// <summary>Waits <paramref name="time"/> real seconds, counted from the moment it is yielded.</summary>
    public WaitForSecondsRealtime(float time)
    {
        waitTime = time;
        _until = Time.RealtimeSinceStartupAsDouble + time;
    }

    /// <summary>The wait in real seconds.</summary>
    public float waitTime { get; set; }

    /// <inheritdoc />
    public override bool keepWaiting => Time.RealtimeSinceStartupAsDouble + Coroutine.TimeEpsilon < _until;

    internal override void OnYielded() => _until = Time.RealtimeSinceStartupAsDouble + waitTime;
}
