using Kelvo.Engine;
using Kelvo.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>Decides the running <see cref="PlatformType"/> and tells headsets from other platforms.</summary>
/// <remarks>Called on the main thread; keeps no state.</remarks>
public static class PlatformTypeExtensions
{
    /// <summary>The running platform, with <paramref name="fallback"/> where the runtime cannot tell (see remarks of the overload).</summary>
    public static PlatformType GetSystemPlatformType(this PlatformType fallback) =>
        GetSystemPlatformType(fallback, PlatformEnvironment.Current);

    /// <summary>The running platform as read from <paramref name="environment"/>.</summary>
    /// <remarks>
    /// Desktop players keep only the tethered headset fallbacks; Android tells a Quest by its model;
    /// Windows Store players are HoloLens; an unknown runtime warns and keeps the fallback.
    /// </remarks>
    public static PlatformType GetSystemPlatformType(this PlatformType fallback, PlatformEnvironment environment)
    {
        if (environment.IsEditor)
        {
            return fallback;
        }

        var model = environment.DeviceModel ?? string.Empty;
        switch (environment.Platform)
        {
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.LinuxPlayer:
                return fallback is PlatformType.HtcVive or PlatformType.OpenXrTethered or PlatformType.OvrTethered
                    ? fallback
                    : PlatformType.Pc;
            case RuntimePlatform.Android:
                return fallback switch
                {
                    PlatformType.OculusQuest => model.Contains("Quest", StringComparison.Ordinal) ? PlatformType.OculusQuest : PlatformType.Android,
                    PlatformType.HtcFocus3 => PlatformType.HtcFocus3,
                    _ => PlatformType.Android,
                };
            case RuntimePlatform.WSAPlayerX86:
            case RuntimePlatform.WSAPlayerX64:
            case RuntimePlatform.WSAPlayerARM:
                return model.Contains("HoloLens 2", StringComparison.Ordinal) ? PlatformType.HoloLens2 : PlatformType.HoloLens;
            case RuntimePlatform.Lumin:
                return PlatformType.MagicLeap;
            default:
                EngineLog.Warning("DevicePlatformUnknown: Fallback=" + fallback.ToDisplayName());
                return fallback;
        }
    }

    /// <summary>True for HoloLens, HoloLens 2 and every value from Magic Leap to HTC Focus 3.</summary>
    public static bool IsHeadset(this PlatformType platformType) =>
        platformType is PlatformType.HoloLens or PlatformType.HoloLens2
        || (platformType >= PlatformType.MagicLeap && platformType <= PlatformType.HtcFocus3);
}
