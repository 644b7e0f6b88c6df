using Kelvo.Engine;
using Kelvo.Platform.Headset;

/// <summary>Asks the headset for a display frequency when it starts and, when the panel switches up to it, paces the engine's steps to match.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class OculusFrameRateController : Behaviour
{
    /// <summary>The display frequency asked for, in hertz; defaults to 90.</summary>
    public float systemDisplayFrequency = 90f;

    /// <remarks>Runs before the first frame.</remarks>
    protected override void Start()
    {
        HeadsetDisplay.SystemDisplayFrequency = systemDisplayFrequency;
        HeadsetDisplay.DisplayFrequency = systemDisplayFrequency;
        if (HeadsetDisplay.TryGetCurrentRefreshRate(out var current)
            && current < systemDisplayFrequency
            && HeadsetDisplay.TrySetRefreshRate(systemDisplayFrequency))
        {
            Time.fixedDeltaTime = 1f / systemDisplayFrequency;
            Time.maximumDeltaTime = 1f / systemDisplayFrequency;
        }
    }
}
