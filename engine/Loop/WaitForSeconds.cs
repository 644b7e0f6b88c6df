namespace Kelvo.Engine;

/// <summary>Resumes a routine once the given scaled seconds have passed (so it stalls while <see cref="Time.timeScale"/> is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    internal float Seconds { get; }
}
