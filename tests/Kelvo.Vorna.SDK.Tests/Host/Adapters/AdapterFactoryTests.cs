/*
 * Pins down how the hands, controller, boundary and camera adapter factories register types by
 * platform, create an adapter and report what they did. The factories keep static state, which the
 * base fixture resets before and after each test, so every test registers its own types first. The
 * factories differ on purpose in these tests: only the boundary factory accepts a second
 * registration, and the camera factory turns a creation failure into a fallback.
 */
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class AdapterFactoryTests : AdapterFixture
{
    [Fact]
    public void HandsFactory_PlatformWithoutEntry_WarnsAndMakesEmptyAdapter()
    {
        HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.OculusQuest);

        // Only OculusQuest has an entry, so Android gets the empty adapter and a warning instead
        // of null or an exception.
        var adapter = HandsAdapterFactory.GetAdapter(PlatformType.Android);

        Assert.IsType<EmptyHandsAdapter>(adapter);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "hands adapter for requested platform was not found: Android");
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Info && l.Message == "GeneratingHandsAdapter: EmptyHandsAdapter");
    }

    [Fact]
    public void Register_WritesPlatformAndTypeName()
    {
        ControllerAdapterFactory.Register<OVRControllerAdapter>(PlatformType.OculusQuest);
        BoundaryAdapterFactory.Register<OVRBoundaryAdapter>(PlatformType.Pc);

        Assert.Contains(Log.Lines, l => l.Message == "RegisteringControllerAdapter: platform=OculusQuest, type=OVRControllerAdapter");
        Assert.Contains(Log.Lines, l => l.Message == "RegisteringBoundaryAdapter: platform=Pc, type=OVRBoundaryAdapter");
    }

    [Fact]
    public void GetAdapter_OnceMade_IsKeptForEveryLaterPlatform()
    {
        BoundaryAdapterFactory.Register<OVRBoundaryAdapter>(PlatformType.OculusQuest);

        var first = BoundaryAdapterFactory.GetAdapter(PlatformType.OculusQuest);
        // Pc has no entry, yet the adapter made for OculusQuest is returned: once one exists, the
        // platform argument is no longer looked at. That is why there is one generating line and
        // no warning.
        var second = BoundaryAdapterFactory.GetAdapter(PlatformType.Pc);

        Assert.IsType<OVRBoundaryAdapter>(first);
        Assert.Same(first, second);
        Assert.Single(Log.Lines, l => l.Message.StartsWith("GeneratingBoundaryAdapter", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Register_Twice_FailsExceptForTheBoundaryFactory()
    {
        HandsAdapterFactory.Register<EmptyHandsAdapter>(PlatformType.Pc);
        ControllerAdapterFactory.Register<EmptyControllerAdapter>(PlatformType.Pc);
        CameraAdapterFactory.Register<DesktopCameraAdapter>(PlatformType.Pc);
        BoundaryAdapterFactory.Register<OVRBoundaryAdapter>(PlatformType.Pc);

        // The same platform with a different type is still a duplicate: the platform alone is the
        // key.
        Assert.Throws<ArgumentException>(() => HandsAdapterFactory.Register<OVRHandsAdapter>(PlatformType.Pc));
        Assert.Throws<ArgumentException>(() => ControllerAdapterFactory.Register<OVRControllerAdapter>(PlatformType.Pc));
        Assert.Throws<ArgumentException>(() => CameraAdapterFactory.Register<DefaultCameraAdapter>(PlatformType.Pc));
        // Here the later registration replaces the earlier one, as the adapter created next shows.
        BoundaryAdapterFactory.Register<DefaultBoundaryAdapter>(PlatformType.Pc);
        Assert.IsType<DefaultBoundaryAdapter>(BoundaryAdapterFactory.GetAdapter(PlatformType.Pc));
    }

    [Fact]
    public void CameraFactory_CreationFails_LogsTheFailureAndFallsBack()
    {
        CameraAdapterFactory.Register<ThrowingCamera>(PlatformType.Android);

        var adapter = CameraAdapterFactory.GetAdapter(PlatformType.Android);

        Assert.IsType<DefaultCameraAdapter>(adapter);
        var error = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error).Message;
        // The log line holds the platform, then the message thrown by the constructor itself, then
        // further text that includes the type name.
        Assert.StartsWith("failed to generate requested camera adapter ( Android)\nno camera here\n", error, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowingCamera), error, StringComparison.Ordinal);
    }

    [Fact]
    public void OtherFactories_CreationFailure_IsNotSwallowed()
    {
        HandsAdapterFactory.Register<ThrowingHands>(PlatformType.Pc);

        // ThrowsAny also accepts derived exception types, so the test does not depend on whether
        // the constructor's exception arrives wrapped.
        Assert.ThrowsAny<Exception>(() => HandsAdapterFactory.GetAdapter(PlatformType.Pc));
    }

    [Fact]
    public void GetAdapter_WithoutPlatform_FollowsServiceManagerOrFailsWithoutOne()
    {
        // Must run before the manager below exists, since the platform is taken from it. The
        // failed call leaves nothing cached, so the later call can still create the registered
        // adapter.
        Assert.Throws<InvalidOperationException>(() => ControllerAdapterFactory.GetAdapter());

        ControllerAdapterFactory.Register<OVRControllerAdapter>(PlatformType.OculusQuest);
        var manager = new SceneObject("Services").AddComponent<ServiceManager>();
        manager.Platform = PlatformType.OculusQuest;

        Assert.IsType<OVRControllerAdapter>(ControllerAdapterFactory.GetAdapter());
    }

    /// <summary>
    /// Its constructor throws, so creation fails after the platform entry has been found.
    /// </summary>
    private sealed class ThrowingCamera : CameraAdapter
    {
        public ThrowingCamera() => throw new InvalidOperationException("no camera here");
    }

    private sealed class ThrowingHands : IHandsAdapter
    {
        public ThrowingHands() => throw new InvalidOperationException("no hands here");

        /// <summary>
        /// The members only satisfy the interface; no instance can exist to call them on.
        /// </summary>
        public string SourceDevice => "Throwing";

        public HandJointInfo[] GetRightJointInfos() => [];

        public HandJointInfo[] GetLeftJointInfos() => [];
    }
}
