/*
 * Checks UIManager, which shows or hides its texts and background image according to camera and
 * recorder state. NewDisplay wires a complete UIManager to the FakeCamera of the test; the test
 * then changes the camera, runs a frame and reads the UI. References are assigned after
 * AddComponent but before the first Engine.Frame, because that frame checks them and disables the
 * component if one is missing.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class UIManagerTests : AdapterFixture
{
    /// <summary>
    /// UIManager reaches this object through a delegate, so properties changed in the middle of a
    /// test take effect in the next frame.
    /// </summary>
    private readonly FakeCamera _camera = new();

    [Fact]
    public void Start_EveryMissingReference_LogsItsOwnLineAndDisables()
    {
        var ui = new SceneObject("UI").AddComponent<UIManager>();
        // Three references are set, while Background and the camera service are left out. Exactly
        // those two must be reported, each on its own line and in this order.
        ui.BackgroundCamera = new SceneObject("Cam").AddComponent<Camera>();
        ui.VideoRecordingText = NewText("Rec");
        ui.ConnectionAttemptsText = NewText("Attempts");

        Engine.Frame();

        Assert.False(ui.enabled);
        Assert.Equal(
            ["UIManager cannot start. Could not find CameraService in the scene.", "UIManager cannot start. Background field is set to null."],
            Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        // The text is still empty, so the disabled component did not go on to write the number of
        // attempts.
        Assert.Equal(string.Empty, ui.ConnectionAttemptsText.text);
    }

    [Fact]
    public void NoContainer_ShowsZeroAttempts()
    {
        var ui = NewDisplay();

        Engine.Frame();

        Assert.True(ui.enabled);
        Assert.True(ui.ConnectionAttemptsText!.sceneObject.activeSelf);
        // Nothing here supplies a number of attempts, so the text falls back to 0 and stays
        // visible.
        Assert.Equal("Attempting to connect: 0", ui.ConnectionAttemptsText.text);
    }

    [Fact]
    public void CameraNotStreaming_HidesBackgroundAndWithoutRecorderTheRecordingText()
    {
        var ui = NewDisplay();
        // A frame is available but IsStreaming is still false, so a frame alone must not bring up
        // the background.
        _camera.Frame = new Texture2D(2, 2);

        Engine.Frame();

        Assert.False(ui.Background!.sceneObject.activeSelf);
        Assert.False(ui.VideoRecordingText!.sceneObject.activeSelf);
    }

    [Fact]
    public void Streaming_ShowsBackgroundForTheBackgroundCamera()
    {
        var ui = NewDisplay();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        ui.Background!.transform.SetParent(canvas.transform);
        _camera.IsStreaming = true;

        Engine.Frame();
        // Streaming has started but there is no frame yet, so the image stays hidden until both
        // are present.
        Assert.False(ui.Background.sceneObject.activeSelf);

        var frame = new Texture2D(2, 2);
        _camera.Frame = frame;
        Engine.Frame();
        Assert.True(ui.Background.sceneObject.activeSelf);
        Assert.Same(frame, ui.Background.texture);
        // The background was placed under this canvas so that UIManager could find it and hand it
        // the background camera.
        Assert.Same(ui.BackgroundCamera, canvas.worldCamera);
    }

    /// <summary>
    /// The setting is shown only while recording, and a null setting leaves the bare prefix
    /// "Recording: " instead of failing.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Video Recorder is Ready!")]
    [InlineData(true, "0(Back): 1920x1080@30", "Recording: 0(Back): 1920x1080@30")]
    [InlineData(true, null, "Recording: ")]
    public void ReadyRecorder_ShowsItsState(bool recording, string? setting, string expected)
    {
        var ui = NewDisplay();
        _camera.HasRecorder = true;
        _camera.IsRecordingReady = true;
        _camera.IsRecording = recording;
        _camera.CurrentSetting = setting;

        Engine.Frame();

        Assert.True(ui.VideoRecordingText!.sceneObject.activeSelf);
        Assert.Equal(expected, ui.VideoRecordingText.text);

        // HasRecorder and IsRecording keep their values, so losing readiness is enough to hide the
        // text.
        _camera.IsRecordingReady = false;
        Engine.Frame();
        Assert.False(ui.VideoRecordingText.sceneObject.activeSelf);
    }

    [Fact]
    public void SetVisibleIfTrue_ReturnsTheFlagAndLeavesAMatchingStateAlone()
    {
        var text = NewText("t");
        // OnDisable runs when the object becomes inactive, so the probe counts real changes of
        // state.
        var probe = text.sceneObject.AddComponent<EnableProbe>();
        Engine.Frame();

        Assert.True(UIManager.SetVisibleIfTrue(text, true));
        Assert.False(UIManager.SetVisibleIfTrue(text, false));
        Assert.False(UIManager.SetVisibleIfTrue(text, false));

        // The first call finds the text already visible, the second hides it and the third finds
        // it hidden, which makes one change in all.
        Assert.Equal(1, probe.Disabled);
        Assert.False(text.sceneObject.activeSelf);
    }

    /// <summary>
    /// Runs no frame itself, so a test can still adjust the camera or the hierarchy before the
    /// first update.
    /// </summary>
    private UIManager NewDisplay()
    {
        UIManager.CameraServiceSource = () => _camera;
        var ui = new SceneObject("UI").AddComponent<UIManager>();
        ui.BackgroundCamera = new SceneObject("Cam").AddComponent<Camera>();
        ui.Background = new SceneObject("Background").AddComponent<RawImage>();
        ui.VideoRecordingText = NewText("Rec");
        ui.ConnectionAttemptsText = NewText("Attempts");
        return ui;
    }

    private static Text NewText(string name) => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// Untouched, it stands for a camera that is not streaming, has no frame and has no recorder.
    /// </summary>
    private sealed class FakeCamera : ICameraStatus
    {
        public bool IsStreaming { get; set; }

        public Texture? Frame { get; set; }

        public bool HasRecorder { get; set; }

        public bool IsRecordingReady { get; set; }

        public bool IsRecording { get; set; }

        public string? CurrentSetting { get; set; }
    }

    private sealed class EnableProbe : Behaviour
    {
        public int Disabled { get; private set; }

        protected override void OnDisable() => Disabled++;
    }
}
