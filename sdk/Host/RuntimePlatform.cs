namespace Kelvo.Vorna.SDK;

/// <summary>The kinds of player the program can run as, as the platform decision tells them apart.</summary>
public enum RuntimePlatform
{
    /// <summary>A platform the decision does not know.</summary>
    Unknown = 0,

    /// <summary>A macOS desktop player.</summary>
    OSXPlayer,

    /// <summary>A Windows desktop player.</summary>
    WindowsPlayer,

    /// <summary>A Linux desktop player.</summary>
    LinuxPlayer,

    /// <summary>An Android device (standalone headsets included).</summary>
    Android,

    /// <summary>A Windows Store player on x86.</summary>
    WSAPlayerX86,

    /// <summary>A Windows Store player on x64.</summary>
    WSAPlayerX64,

    /// <summary>A Windows Store player on ARM.</summary>
    WSAPlayerARM,

    /// <summary>The Magic Leap platform.</summary>
    Lumin,
}
