namespace Kelvo.Engine;

/// <summary>The platform the program was built for and runs on.</summary>
public enum RuntimePlatform
{
    OSXPlayer = 1,
    WindowsPlayer = 2,
    LinuxPlayer = 13,
    Android = 11,
}
