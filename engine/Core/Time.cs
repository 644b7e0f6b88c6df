namespace Kelvo.Engine;

/// <summary>Frame timing as the running <see cref="EngineLoop"/> sees it.</summary>
/// <remarks>
/// Written by the loop at the start of each frame and of each fixed step; read on the main thread.
/// Inside <c>FixedUpdate</c>, <see cref="deltaTime"/> is the fixed step and <see cref="time"/> the
/// fixed clock, so physics-like code reads the same members everywhere.
/// </remarks>
public static class Time
{
    /// <summary>Default fixed step: 0.02 s (50 steps per second).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Default of <see cref="maximumDeltaTime"/>, in seconds.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _maximumDeltaTime = DefaultMaximumDeltaTime;

    /// <summary>Scaled seconds since the loop started (the fixed clock inside a fixed step).</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>Scaled seconds since the loop started, in double precision.</summary>
    public static double timeAsDouble => InFixedStep ? FixedTimeAsDouble : TimeAsDouble;

    /// <summary>Scaled seconds the last frame took (the fixed step inside a fixed step).</summary>
    public static float deltaTime => InFixedStep ? _fixedDeltaTime : (float)DeltaTimeAsDouble;

    /// <summary>Unscaled seconds since the loop started, counted at frame starts.</summary>
    public static float unscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float unscaledDeltaTime => (float)UnscaledDeltaTimeAsDouble;

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float fixedTime => (float)FixedTimeAsDouble;

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Real seconds since the current loop was created, read from its clock now.</summary>
    public static float realtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>Double-precision <see cref="realtimeSinceStartup"/>.</summary>
    public static double realtimeSinceStartupAsDouble => RealtimeSinceStartupAsDouble;

    /// <summary>Whether the loop is inside a fixed step.</summary>
    public static bool inFixedTimeStep => InFixedStep;

    /// <summary>Speed of scaled time; 1 is real time, 0 stops it (and the fixed steps). Defaults to 1.</summary>
    /// <remarks>Negative or non-finite values are refused with a warning.</remarks>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Warning("Time.timeScale refused " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }

            _timeScale = value;
        }
    }

    /// <summary>Longest frame step, in seconds, the runtime is asked to allow; defaults to 1/3.</summary>
    /// <remarks>A setting for the platform (the headset's frame pacing sets it); the loop itself does not clamp
    /// its frames by it, so tests that step long frames keep their meaning. Values that are not positive and
    /// finite are refused with a warning.</remarks>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Warning("Time.maximumDeltaTime refused " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }

            _maximumDeltaTime = value;
        }
    }

    /// <summary>Length of one fixed step in scaled seconds; defaults to 0.02.</summary>
    /// <remarks>Values that are not positive and finite are refused with a warning.</remarks>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Warning("Time.fixedDeltaTime refused " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }

            _fixedDeltaTime = value;
        }
    }

    internal static double TimeAsDouble { get; set; }
    internal static double DeltaTimeAsDouble { get; set; }
    internal static double UnscaledTimeAsDouble { get; set; }
    internal static double UnscaledDeltaTimeAsDouble { get; set; }
    internal static double FixedTimeAsDouble { get; set; }
    internal static bool InFixedStep { get; set; }

    internal static double RealtimeSinceStartupAsDouble => EngineLoop.Current?.RealtimeSinceStart ?? 0d;

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = DefaultFixedDeltaTime;
        _maximumDeltaTime = DefaultMaximumDeltaTime;
        TimeAsDouble = 0;
        DeltaTimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        UnscaledDeltaTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        InFixedStep = false;
        frameCount = 0;
    }
}
