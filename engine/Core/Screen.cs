namespace Kelvo.Engine;

/// <summary>The screen (the window, or a stand-in size when headless).</summary>
public static class Screen
{
    /// <summary>Default width in pixels when no window sets one.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Default height in pixels when no window sets one.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Width in pixels; defaults to 1280.</summary>
    public static int width { get; private set; } = DefaultWidth;

    /// <summary>Height in pixels; defaults to 720.</summary>
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Screen-off time-out in seconds, or a <see cref="SleepTimeout"/> value.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Sets the screen size (the window backend calls it when the window resizes).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below 1.</exception>
    public static void SetResolution(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Screen.width = width;
        Screen.height = height;
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
