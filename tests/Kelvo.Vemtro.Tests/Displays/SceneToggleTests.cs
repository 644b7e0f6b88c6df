/*
 * Checks the scene controls that switch things on and off, and the managers behind them. Each test
 * builds a small scene by hand and drives it with direct calls, clicks and engine frames. Where a
 * manager needs its references on waking, its holder stays inactive until they are assigned.
 * FakeCalibration records start and stop calls and reports whatever progress the test sets.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Effects;
using Kelvo.Vemtro.Managers;
using Kelvo.Vemtro.UI;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Displays;

public sealed class SceneToggleTests : EngineFixture
{
    [Fact]
    public void Panel_ShowsExactlyTheTargetOfItsState_AndToggleFlipsBoth()
    {
        var panel = Panel();

        // Setting the state first gives the toggle below a known starting point.
        panel.SetActivationState(true);
        Assert.True(panel.IsActive);
        Assert.True(panel.ActiveTarget!.activeSelf);
        Assert.False(panel.InactiveTarget!.activeSelf);

        panel.ToggleOther();
        Assert.False(panel.IsActive);
        Assert.False(panel.ActiveTarget.activeSelf);
        Assert.True(panel.InactiveTarget.activeSelf);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.456 shows 45% and 0.999 shows 99%, so 100% appears
    /// only at 1. The fill keeps the exact fraction.
    /// </summary>
    [Theory]
    [InlineData(0f, "Device Calbration:0%", 0f)]
    [InlineData(0.456f, "Device Calbration:45%", 0.456f)]
    [InlineData(0.999f, "Device Calbration:99%", 0.999f)]
    [InlineData(1f, "Device Calbration:100%", 1f)]
    public void ProgressBar_ShowsLabelAndWholePercent(float progress, string text, float fill)
    {
        var bar = Bar();

        bar.SetProgress(progress, DemoDeviceCalibrationManager.ProgressLabel);

        Assert.Equal(text, bar.ProgressText!.text);
        Assert.Equal(fill, bar.ProgressBarRect!.transform.localScale.x, 5);
    }

    [Fact]
    public void Calibration_ClickStartsThenStops_AndFinishingTurnsThePanelOff()
    {
        var (manager, calibration) = Calibration();
        Engine.Frame();
        Assert.False(manager.TogglePanel!.IsActive);

        Click(manager.TogglePanel);
        Assert.Equal(["start"], calibration.Calls);
        Assert.True(manager.TogglePanel.IsActive);
        // The fake's progress is a plain property that notifies nobody, so a frame must run before
        // the manager can show it.
        calibration.Progress = 0.456;
        Engine.Frame();
        Assert.Equal("Device Calbration:45%", manager.ProgressBar!.ProgressText!.text);
        Assert.True(manager.TogglePanel.IsActive);

        Click(manager.TogglePanel);
        Assert.Equal(["start", "stop"], calibration.Calls);
        Assert.False(manager.TogglePanel.IsActive);

        // Starts again after the stop. Progress then goes from 0.456 to 1 in one frame, and the
        // panel must turn off without another click.
        Click(manager.TogglePanel);
        calibration.Progress = 1;
        Engine.Frame();
        Assert.Equal("Device Calbration:100%", manager.ProgressBar.ProgressText.text);
        Assert.False(manager.TogglePanel.IsActive);
    }

    [Fact]
    public void Calibration_RestartedAfterAFinishedRun_StaysActiveUntilTheNewRunFinishes()
    {
        var (manager, calibration) = Calibration();
        calibration.Progress = 1;
        Engine.Frame();

        // Progress still reads 1 from the finished run when the new one starts, and stays there
        // for three frames. The manager therefore cannot take the value 1 alone as the end; here
        // it falls to 0.2 before the 1 that counts.
        Click(manager.TogglePanel!);
        Engine.Frames(3);
        Assert.True(manager.TogglePanel!.IsActive);

        calibration.Progress = 0.2;
        Engine.Frame();
        Assert.True(manager.TogglePanel.IsActive);
        calibration.Progress = 1;
        Engine.Frame();
        Assert.False(manager.TogglePanel.IsActive);
    }

    [Fact]
    public void Calibration_WithoutHost_OnlyTogglesThePanel()
    {
        var (manager, _) = Calibration();
        // Swapped after the manager has woken, so it has to ask the delegate again and not hold on
        // to the earlier host.
        manager.Calibration = () => null;
        // A label the manager would not write itself: finding x30% at the end shows that it left
        // the bar alone.
        manager.ProgressBar!.SetProgress(0.3f, "x");
        Engine.Frame();

        Click(manager.TogglePanel!);
        Engine.Frame();

        Assert.True(manager.TogglePanel!.IsActive);
        Assert.Equal("x30%", manager.ProgressBar.ProgressText!.text);
    }

    [Fact]
    public void Guardians_ClickShowsThenHidesEveryGuardian()
    {
        // The guardians' platform is the service manager's; an inactive one never starts the device services.
        var services = new SceneObject("Services");
        services.SetActive(false);
        services.AddComponent<ServiceManager>();
        var service = AnchorKit.Service();
        // Read in threes, the array gives the four corners of a 1 by 1 square at y = 0.
        Assert.True(service.CreateGuardian("room", [0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 1f, 0f, 0f, 1f], 2f));
        var holder = new SceneObject("Guardians");
        holder.SetActive(false);
        var manager = holder.AddComponent<DemoGuardianManager>();
        manager.TogglePanel = Panel();
        holder.SetActive(true);
        // The guardian is already hidden after this frame, before any click.
        Engine.Frame();
        Assert.False(service.FindGuardian("room")!.Visible);

        Click(manager.TogglePanel);
        Assert.True(manager.IsVisible);
        Assert.True(manager.TogglePanel.IsActive);
        Assert.True(service.FindGuardian("room")!.Visible);

        Click(manager.TogglePanel);
        Assert.False(manager.IsVisible);
        Assert.False(manager.TogglePanel.IsActive);
        Assert.False(service.FindGuardian("room")!.Visible);
    }

    [Fact]
    public void Anchoring_WorldRootStaysWithoutAnchor_ThenFollowsTheWorldAnchor()
    {
        var service = AnchorKit.Service();
        var holder = new SceneObject("Anchoring");
        var root = new SceneObject("WorldRoot").transform;
        // Nothing hands the root to the manager, so the named child must be in place before the
        // manager is added below.
        root.SetParent(holder.transform, worldPositionStays: false);
        root.position = new Vector3(0f, 0f, 5f);
        holder.AddComponent<DemoAnchoringManager>();
        Engine.Frames(2);
        // The distance of 5 shows that a missing anchor leaves the root where it was and does not
        // send it to the origin.
        Assert.Equal(new Vector3(0f, 0f, 5f), root.position);

        service.Create("world", null, new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f), visible: false);
        Engine.Frames(2);

        Assert.Equal(new Vector3(1f, 2f, 3f), root.position);
        // Compared to three decimals, because the angle is recovered from a quaternion.
        Assert.Equal(90f, root.eulerAngles.y, 3);
    }

    [Fact]
    public void Mirror_IsOffThroughTheFirstFrameUpdate_ThenOn()
    {
        var mirror = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Quad).AddComponent<MirrorReflection>();
        // The probe notes the mirror's enabled flag once in each Update, so two frames give two
        // entries: false, then true.
        var probe = new SceneObject("Probe").AddComponent<EnabledProbe>();
        probe.Watched = mirror;
        var holder = new SceneObject("Mirror Manager");
        holder.SetActive(false);
        holder.AddComponent<DemoMirrorManager>().Mirror = mirror;
        holder.SetActive(true);
        // No frame has run yet: activating the holder alone must switch the mirror off.
        Assert.False(mirror.enabled);

        Engine.Frames(2);

        Assert.Equal([false, true], probe.Seen);
        Assert.True(mirror.enabled);
        Assert.NotNull(mirror.Texture);
    }

    /// <summary>
    /// The manager wakes with panel, bar and delegate all set. The fake is returned beside it so
    /// that a test can move the progress and read the calls.
    /// </summary>
    private (DemoDeviceCalibrationManager Manager, FakeCalibration Calibration) Calibration()
    {
        var calibration = new FakeCalibration();
        var holder = new SceneObject("Calibration");
        holder.SetActive(false);
        var manager = holder.AddComponent<DemoDeviceCalibrationManager>();
        manager.TogglePanel = Panel();
        manager.ProgressBar = Bar();
        manager.Calibration = () => calibration;
        holder.SetActive(true);
        return (manager, calibration);
    }

    /// <summary>
    /// Clicks through the panel's click source instead of calling ToggleOther, so that a manager's
    /// reaction to the click runs too.
    /// </summary>
    private static void Click(ActivationButtonPanel panel) => panel.Clicker!.Click();

    private static ActivationButtonPanel Panel()
    {
        // Click needs the panel's Clicker, which nothing here assigns, so the CapturePointerClick
        // has to be on the object before the panel is added.
        var button = new SceneObject("Toggle", typeof(CapturePointerClick));
        var active = new SceneObject("Active");
        var inactive = new SceneObject("Inactive");
        active.transform.SetParent(button.transform, false);
        inactive.transform.SetParent(button.transform, false);
        var panel = button.AddComponent<ActivationButtonPanel>();
        panel.ActiveTarget = active;
        panel.InactiveTarget = inactive;
        return panel;
    }

    private static ProgressBar Bar()
    {
        var holder = new SceneObject("Bar");
        holder.SetActive(false);
        // Fill and text are assigned while the holder is inactive, so the bar wakes with both.
        var bar = holder.AddComponent<ProgressBar>();
        bar.ProgressBarRect = new SceneObject("Fill", typeof(RectTransform)).GetComponent<RectTransform>();
        bar.ProgressText = new SceneObject("Text").AddComponent<Text>();
        holder.SetActive(true);
        return bar;
    }

    private sealed class EnabledProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, since Update reads it without a null check.
        /// </summary>
        public Behaviour? Watched;

        public List<bool> Seen { get; } = [];

        protected override void Update() => Seen.Add(Watched!.enabled);
    }

    /// <summary>
    /// Progress never moves by itself and the calls only leave a record, so the test alone decides
    /// what the manager sees in each frame.
    /// </summary>
    private sealed class FakeCalibration : IDeviceCalibration
    {
        public List<string> Calls { get; } = [];

        public double Progress { get; set; }

        public void Start() => Calls.Add("start");

        public void Stop() => Calls.Add("stop");
    }
}
