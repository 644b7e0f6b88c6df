/*
 * Checks PlatformInitializer, which registers the headset adapters with three factories, sets the
 * tracking origin and logs headset events. Adding the component to a scene object is enough to run
 * its wake-up; the tests then look at the factories, the HeadsetManager or the log. The factories
 * are static and refuse a platform that is already registered, so each test depends on starting
 * with empty tables.
 */
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class PlatformInitializerTests : AdapterFixture
{
    /// <summary>
    /// These texts are compared whole, so they must match the logged lines character for character.
    /// </summary>
    private const string LostLine = "OnTrackingLost fired, diconnecting from server";
    private const string AcquiredLine = "OnTrackingAcquired fired, re-connecting from server";

    [Fact]
    public void Wake_FillsTheTablesAndPutsTheOriginOnTheStage()
    {
        // The manager has to exist before the initializer is added, because the origin is set
        // during the wake-up.
        var runtime = new SceneObject("Runtime").AddComponent<HeadsetManager>();

        new SceneObject("Platform").AddComponent<PlatformInitializer>();

        Assert.Equal(TrackingOrigin.Stage, runtime.trackingOriginType);
        Assert.IsType<OVRHandsAdapter>(HandsAdapterFactory.GetAdapter(PlatformType.Pc));
        Assert.IsType<OVRControllerAdapter>(ControllerAdapterFactory.GetAdapter(PlatformType.OculusQuest));
        Assert.IsType<OVRBoundaryAdapter>(BoundaryAdapterFactory.GetAdapter(PlatformType.OculusQuest));
        // The log covers OvrTethered, a third platform next to the Pc and OculusQuest entries
        // looked up above.
        Assert.Contains(Log.Lines, l => l.Message == "RegisteringHandsAdapter: platform=OvrTethered, type=OVRHandsAdapter");
    }

    /// <summary>
    /// These platforms get no headset entry, and the factories then answer with a fallback adapter
    /// instead of null or an exception.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Android)]
    [InlineData(PlatformType.HtcVive)]
    public void Wake_PlatformsWithoutHeadsetEntries_GetTheFallbacks(PlatformType platform)
    {
        new SceneObject("Platform").AddComponent<PlatformInitializer>();

        Assert.IsType<EmptyHandsAdapter>(HandsAdapterFactory.GetAdapter(platform));
        Assert.IsType<EmptyControllerAdapter>(ControllerAdapterFactory.GetAdapter(platform));
        Assert.IsType<DefaultBoundaryAdapter>(BoundaryAdapterFactory.GetAdapter(platform));
    }

    [Fact]
    public void SecondWake_FailsAtItsFirstRegistration()
    {
        new SceneObject("Platform").AddComponent<PlatformInitializer>();

        // Added after the first wake-up, so the second one alone could change its origin. EyeLevel
        // at the end shows that registration runs before the origin is set.
        var runtime = new SceneObject("Runtime").AddComponent<HeadsetManager>();

        new SceneObject("Again").AddComponent<PlatformInitializer>();

        // The engine logs what a wake-up throws; the steps after the failing registration never ran.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("same key", StringComparison.Ordinal));
        Assert.Equal(TrackingOrigin.EyeLevel, runtime.trackingOriginType);
    }

    [Fact]
    public void RuntimeEvents_WithoutServiceManager_OnlyLog()
    {
        new SceneObject("Platform").AddComponent<PlatformInitializer>();

        HeadsetRuntime.RaiseTrackingLost();
        HeadsetRuntime.RaiseHeadsetLost();
        HeadsetRuntime.RaiseHeadsetUnmounted();
        HeadsetRuntime.RaiseTrackingAcquired();
        HeadsetRuntime.RaiseHeadsetMounted();

        // Three kinds of loss share one line and two kinds of recovery share the other. Comparing
        // the whole filtered list also fixes the order and that each event logs once.
        Assert.Equal([LostLine, LostLine, LostLine, AcquiredLine, AcquiredLine], Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("OnTracking", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EnabledTwice_EachEventIsHandledTwice()
    {
        var initializer = new SceneObject("Platform").AddComponent<PlatformInitializer>();
        initializer.enabled = false;
        initializer.enabled = true;

        HeadsetRuntime.RaiseHeadsetUnmounted();

        Assert.Equal(2, Log.Lines.Count(l => l.Message == LostLine));
    }

    [Fact]
    public void RuntimeEvents_HandlerThatThrows_DoesNotSilenceTheOthers()
    {
        var heard = 0;
        // The throwing listener is added first on purpose: a plain multicast call would stop there
        // and never reach the second one.
        HeadsetRuntime.HeadsetMounted += () => throw new InvalidOperationException("broken listener");
        HeadsetRuntime.HeadsetMounted += () => heard++;

        HeadsetRuntime.RaiseHeadsetMounted();

        Assert.Equal(1, heard);
        // The exception is not swallowed silently; its message must appear in the log as an error.
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken listener", StringComparison.Ordinal));
    }
}
