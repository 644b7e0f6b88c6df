using System.Security.Cryptography;
using System.Text;

namespace Kelvo.Engine;

/// <summary>Device information, with settable stand-in values for this desktop.</summary>
public static class SystemInfo
{
    /// <summary>What <see cref="batteryLevel"/> reads on a device without a battery.</summary>
    public const float NoBattery = -1f;

    private static string? _deviceUniqueIdentifier;
    private static string? _deviceName;
    private static string? _deviceModel;

    /// <summary>
    /// A stable identifier of this machine: 40 lower-case hex digits hashed from the machine id
    /// (or the machine name when there is none). Settable; null restores the default.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ??= DefaultUniqueIdentifier();
        set => _deviceUniqueIdentifier = value;
    }

    /// <summary>The device's name; the machine name unless set. Null restores the default.</summary>
    public static string deviceName
    {
        get => _deviceName ?? Environment.MachineName;
        set => _deviceName = value;
    }

    /// <summary>The kind of device; a desktop here unless set.</summary>
    public static DeviceType deviceType { get; set; } = DeviceType.Desktop;

    /// <summary>The device's model; the operating system's description here unless set. Null restores the default.</summary>
    public static string deviceModel
    {
        get => _deviceModel ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        set => _deviceModel = value;
    }

    /// <summary>Battery charge in [0, 1], or -1 (the default, as on a desktop) when there is no battery.</summary>
    public static float batteryLevel { get; set; } = NoBattery;

    internal static void Reset()
    {
        _deviceUniqueIdentifier = null;
        _deviceName = null;
        _deviceModel = null;
        deviceType = DeviceType.Desktop;
        batteryLevel = NoBattery;
    }

    private static string DefaultUniqueIdentifier()
    {
        string seed;
        try
        {
            seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
        }
        catch (IOException)
        {
            seed = string.Empty;
        }
        catch (UnauthorizedAccessException)
        {
            seed = string.Empty;
        }

        if (seed.Length == 0)
        {
            seed = Environment.MachineName;
        }

        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(seed)));
    }
}
