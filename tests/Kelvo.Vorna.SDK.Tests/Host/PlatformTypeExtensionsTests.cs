/*
 * Checks how a configured platform type is turned into the one the program really runs on, and
 * which types count as headsets. The decision takes the configured value as a fallback and weighs
 * it against an environment made of an editor flag, the runtime platform and the device model.
 * Most tests pass that environment in, so one desktop machine can cover phones, headsets and other
 * systems.
 */
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.host;

public class PlatformTypeExtensionsTests
{
    /// <summary>
    /// Columns are runtime, device model, configured fallback and expected result. On Android a
    /// headset fallback holds only if the model fits it: "oculus quest" in lower case gives plain
    /// Android. On desktop the tethered types are kept, while OculusQuest becomes Pc. The last
    /// three rows ignore the fallback.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, PlatformType, PlatformType> Decisions => new()
    {
        { RuntimePlatform.Android, "Oculus Quest 3", PlatformType.OculusQuest, PlatformType.OculusQuest },
        { RuntimePlatform.Android, "Oculus Quest 3", PlatformType.Android, PlatformType.Android },
        { RuntimePlatform.Android, "Oculus Quest 3", PlatformType.Pc, PlatformType.Android },
        { RuntimePlatform.Android, "oculus quest", PlatformType.OculusQuest, PlatformType.Android },
        { RuntimePlatform.Android, "Vive Focus", PlatformType.HtcFocus3, PlatformType.HtcFocus3 },
        { RuntimePlatform.LinuxPlayer, "desk", PlatformType.OculusQuest, PlatformType.Pc },
        { RuntimePlatform.WindowsPlayer, "desk", PlatformType.OvrTethered, PlatformType.OvrTethered },
        { RuntimePlatform.OSXPlayer, "desk", PlatformType.HtcVive, PlatformType.HtcVive },
        { RuntimePlatform.LinuxPlayer, "desk", PlatformType.OpenXrTethered, PlatformType.OpenXrTethered },
        { RuntimePlatform.WSAPlayerARM, "HoloLens 2", PlatformType.Pc, PlatformType.HoloLens2 },
        { RuntimePlatform.WSAPlayerX86, "HoloLens", PlatformType.Pc, PlatformType.HoloLens },
        { RuntimePlatform.Lumin, "ml1", PlatformType.Pc, PlatformType.MagicLeap },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void GetSystemPlatformType_Player_DecidesFromRuntimeAndModel(RuntimePlatform runtime, string model, PlatformType fallback, PlatformType expected)
    {
        Assert.Equal(expected, fallback.GetSystemPlatformType(new PlatformEnvironment(false, runtime, model)));
    }

    [Fact]
    public void GetSystemPlatformType_InEditor_KeepsFallbackWithoutWarning()
    {
        using var engine = new ManualEngine();
        using var log = EngineLog.Capture();

        // Outside the editor these same values give Pc, as a row of the table shows, so the editor
        // flag alone keeps the fallback here.
        var decided = PlatformType.OculusQuest.GetSystemPlatformType(new PlatformEnvironment(true, RuntimePlatform.LinuxPlayer, "desk"));

        Assert.Equal(PlatformType.OculusQuest, decided);
        Assert.Empty(log.Warnings());
    }

    [Fact]
    public void GetSystemPlatformType_UnknownRuntime_WarnsAndKeepsFallback()
    {
        using var engine = new ManualEngine();
        using var log = EngineLog.Capture();

        var decided = PlatformType.HtcVive.GetSystemPlatformType(new PlatformEnvironment(false, RuntimePlatform.Unknown, ""));

        Assert.Equal(PlatformType.HtcVive, decided);
        Assert.Equal(["DevicePlatformUnknown: Fallback=HtcVive"], log.Warnings());
    }

    [Fact]
    public void GetSystemPlatformType_ThisDesktop_IsPc()
    {
        // Without an argument the real environment is used, so this test expects to run on a
        // desktop machine.
        Assert.Equal(PlatformType.Pc, PlatformType.OculusQuest.GetSystemPlatformType());
    }

    [Fact]
    public void IsHeadset_EveryValue_TrueOnlyForHoloLensAndMagicLeapToFocus3()
    {
        // Compared as numbers, so renumbering the enum or adding another headset value means
        // updating this list. Values 0 and 3 are not headsets.
        var headsets = Enum.GetValues<PlatformType>().Where(p => p.IsHeadset()).Select(p => (int)p);

        Assert.Equal([1, 2, 4, 5, 6, 7, 8, 9, 10, 11, 12], headsets);
    }
}
