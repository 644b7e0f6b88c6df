namespace Kelvo.Engine;

/// <summary>A clock that moves only when told to: tests step time explicitly instead of sleeping.</summary>
public sealed class ManualClock : IEngineClock
{
    /// <summary>Creates a clock reading <paramref name="start"/> seconds.</summary>
    public ManualClock(double start = 0) => Now = start;

    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or non-finite seconds.</exception>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A manual clock moves forward by a finite, non-negative amount.");
        }

        Now += seconds;
    }
}
