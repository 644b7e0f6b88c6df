namespace Kelvo.Engine;

/// <summary>The time source of an <see cref="EngineLoop"/>.</summary>
public interface IEngineClock
{
    /// <summary>Seconds on a monotonic clock; only differences matter.</summary>
    double Now { get; }
}
