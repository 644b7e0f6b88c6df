namespace Kelvo.Platform.Headset;

/// <summary>The simulated headset display: its refresh rate and the frequencies it can run at.</summary>
/// <remarks>
/// The runtime keeps two values, as headsets do: the system's requested display frequency and the display's
/// own refresh rate, which only changes to a rate the panel supports. Main thread only.
/// </remarks>
public static class HeadsetDisplay
{
    /// <summary>Refresh rate of a headset that has not been asked for another, in hertz.</summary>
    public const float DefaultRefreshRate = 72f;

    private static readonly float[] Supported = [72f, 80f, 90f, 120f];

    /// <summary>The refresh rates the panel supports, in hertz.</summary>
    public static IReadOnlyList<float> AvailableFrequencies => Supported;

    /// <summary>The system-wide display frequency requested of the runtime, in hertz.</summary>
    public static float SystemDisplayFrequency { get; set; } = DefaultRefreshRate;

    /// <summary>The frequency the display object is asked for, in hertz; the panel switches only through <see cref="TrySetRefreshRate"/>.</summary>
    public static float DisplayFrequency { get; set; } = DefaultRefreshRate;

    /// <summary>The panel's refresh rate now, in hertz.</summary>
    public static float CurrentRefreshRate { get; private set; } = DefaultRefreshRate;

    /// <summary>The current refresh rate; false when the runtime cannot report it (never on this desktop).</summary>
    public static bool TryGetCurrentRefreshRate(out float rate)
    {
        rate = CurrentRefreshRate;
        return true;
    }

    /// <summary>Switches the display to <paramref name="rate"/>; false (and no change) for a rate the panel does not support.</summary>
    public static bool TrySetRefreshRate(float rate)
    {
        if (!Supported.Contains(rate))
        {
            return false;
        }

        CurrentRefreshRate = rate;
        return true;
    }

    /// <summary>Back to the start-up rates, for the next test.</summary>
    public static void Reset()
    {
        SystemDisplayFrequency = DefaultRefreshRate;
        DisplayFrequency = DefaultRefreshRate;
        CurrentRefreshRate = DefaultRefreshRate;
    }
}
