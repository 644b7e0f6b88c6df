namespace Kelvo.Engine;

/// <summary>Special values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>Never turn the screen off.</summary>
    public const int NeverSleep = -1;

    /// <summary>Follow the system's setting.</summary>
    public const int SystemSetting = -2;
}
