using System.Runtime.InteropServices;

namespace Kelvo.Vorna.SDK;

/// <summary>What the platform decision reads of the running process: editor flag, runtime platform, device model.</summary>
/// <param name="IsEditor">True when running inside the engine's editor.</param>
/// <param name="Platform">The player the process runs as.</param>
/// <param name="DeviceModel">The device model text (headset models carry names such as "Quest").</param>
public readonly record struct PlatformEnvironment(bool IsEditor, RuntimePlatform Platform, string DeviceModel)
{
    /// <summary>The environment detected for this process: a desktop player of the host's operating system.</summary>
    /// <remarks>Our engine has no editor and no headset build, so only the desktop players come from here.</remarks>
    public static PlatformEnvironment Detected { get; } = Detect();

    /// <summary>What the platform decision reads; <see cref="Detected"/> unless the program stands in for another player.</summary>
    /// <remarks>
    /// The desktop program stands in for a headset by setting this before its scene starts. Main thread;
    /// read at each decision.
    /// </remarks>
    public static PlatformEnvironment Current { get; set; } = Detected;

    private static PlatformEnvironment Detect()
    {
        var platform = OperatingSystem.IsAndroid() ? RuntimePlatform.Android
            : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
            : RuntimePlatform.Unknown;
        return new PlatformEnvironment(false, platform, RuntimeInformation.OSDescription);
    }
}
