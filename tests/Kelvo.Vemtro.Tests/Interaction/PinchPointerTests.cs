/*
 * Checks which ray the pinch pointer aims along, when a pinch clicks a button, and when a hand's
 * canvas is shown. The constructor builds the head, event system, button and two scene hands, but
 * leaves both runtime hands untracked; a test calls Track for the hands it wants. Manager builds a
 * PinchPointerManager with its laser pointer, input module and raycaster and runs the frame that
 * starts it. After that, a test changes poses in HeadsetRuntime, runs frames, and reads the
 * module's hit, the chosen ray or _clicks.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.UI;

namespace Kelvo.Vemtro.Tests.Interaction;

/// <summary>
/// A world-space button 2 m ahead of the head, with the right hand's pinch point (its thumb tip) on the head's line
/// of sight to it, so the hand ray (from the head through that point) runs straight into the button; the left
/// hand's ray passes beside it.
/// </summary>
public sealed class PinchPointerTests : EngineFixture
{
    /// <summary>
    /// The thumb tip's offset is taken off the wanted point (0, 1.5, 0.3), so with an unrotated
    /// wrist the tip lands exactly there. Head and button share x = 0 and y = 1.5, which puts all
    /// three on one line.
    /// </summary>
    private static readonly Vector3 RightWrist = new Vector3(0f, 1.5f, 0.3f) - HandPoses.OpenHandBone(HandSide.HandRight, HandBoneId.ThumbTip).Offset;
    /// <summary>
    /// No offset is taken off here, as this ray only has to miss the button and not meet an exact
    /// point.
    /// </summary>
    private static readonly Vector3 LeftWrist = new(-0.3f, 1.5f, 0.3f);

    private readonly TrackedHand _left;
    private readonly TrackedHand _right;
    private readonly SceneObject _button;
    /// <summary>
    /// Counts clicks on every button made by Button, so 0 in a test with two buttons means that
    /// neither was pressed.
    /// </summary>
    private int _clicks;

    public PinchPointerTests()
    {
        HeadsetRuntime.Reset();
        // Nothing is handed a reference to the head, so the main camera tag is what marks it.
        var head = new SceneObject("Head", typeof(Camera)) { tag = Camera.MainCameraTag };
        head.transform.position = new Vector3(0f, 1.5f, 0f);
        new SceneObject("EventSystem", typeof(EventSystem));
        _button = Button(new Vector3(0f, 1.5f, 2f));
        _left = Hand(HandSide.HandLeft);
        _right = Hand(HandSide.HandRight);
    }

    [Fact]
    public void PinchOnButton_ClicksItOnce_AndTheCursorSitsOnIt()
    {
        var (_, module) = Manager();
        Track(HandSide.HandRight, RightWrist);
        Engine.Frames(2);
        Assert.Same(_button, module.CurrentHit.sceneObject);
        Assert.Equal(0, _clicks);

        HeadsetRuntime.GetHand(HandSide.HandRight).SetPinchPose(RightWrist, Quaternion.identity);
        Engine.Frames(2);
        // A held pinch is not yet a click; the click comes when the hand opens while still aiming
        // at the button.
        Assert.Equal(0, _clicks);
        HeadsetRuntime.GetHand(HandSide.HandRight).SetOpenPose(RightWrist, Quaternion.identity);
        Engine.Frames(2);

        Assert.Equal(1, _clicks);
        Assert.Equal(2f, module.CurrentHit.worldPosition.z, 3);
    }

    [Fact]
    public void RightHandLost_ManagerAimsFromFakePointer_AndNoPinchClicks()
    {
        var (manager, module) = Manager();
        Track(HandSide.HandLeft, LeftWrist);
        Engine.Frames(2);

        Assert.Equal("FakePointer", module.rayTransform!.name);
        Assert.Equal(Vector3.zero, module.rayTransform.position);
        // The fake pointer's ray runs forward from the origin at y = 0, well below the button at y
        // = 1.5, so it hits nothing.
        Assert.False(module.CurrentHit.isValid);
        HeadsetRuntime.GetHand(HandSide.HandLeft).SetPinchPose(LeftWrist, Quaternion.identity);
        Engine.Frames(2);
        HeadsetRuntime.GetHand(HandSide.HandLeft).SetOpenPose(LeftWrist, Quaternion.identity);
        Engine.Frames(2);
        Assert.Equal(0, _clicks);
        Assert.Same(module.rayTransform, manager.SelectRayTransform());
    }

    // Which pointer pose each component aims from: the manager knows only the right hand and falls back to its
    // fake pointer; the module takes the right hand, else the left, else none.
    [Theory]
    [InlineData(true, true, true, "right", "right")]
    [InlineData(true, true, false, "right", "right")]
    [InlineData(false, true, true, "fake", "left")]
    [InlineData(true, false, true, "fake", "left")]
    [InlineData(false, false, false, "fake", "none")]
    public void RaySource_FollowsWhichHandCanPoint(bool rightTracked, bool rightPoseValid, bool leftTracked, string manager, string module)
    {
        if (rightTracked)
        {
            Track(HandSide.HandRight, RightWrist);
        }
        if (leftTracked)
        {
            Track(HandSide.HandLeft, LeftWrist);
        }
        // A tracked hand without a valid pointer pose counts as unable to point: in the fourth
        // case the module passes over the right hand and takes the left.
        _right.PointerPoseAvailable = rightPoseValid;
        var (pinchManager, _) = Manager();
        var hands = new SceneObject("Hands", typeof(HandsManager)).GetComponent<HandsManager>()!;
        // The hands are assigned before the frame in which the module starts, since it cannot
        // start without a HandsManager.
        hands.LeftHand = _left;
        hands.RightHand = _right;
        var pointerModule = new SceneObject("Pointer Module", typeof(PinchPointerModule)).GetComponent<PinchPointerModule>()!;
        Engine.Frame();

        Assert.Equal(manager, Name(pinchManager.SelectRayTransform()));
        Assert.Equal(module, Name(pointerModule.SelectRayTransform()));
    }

    [Fact]
    public void PointerModule_WithoutHandsManager_FailsToStart()
    {
        new SceneObject("Pointer Module", typeof(PinchPointerModule));

        Engine.Frame();

        // The exception from starting the module does not reach the test; it shows up only in the
        // error log.
        Assert.Contains(Log.Errors(), l => l.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
    }

    [Fact]
    public void HandCanvas_ShownExactlyWhileItsHandIsTracked()
    {
        var holder = new SceneObject("HandUI");
        holder.transform.SetParent(_right.transform, worldPositionStays: false);
        var canvas = new SceneObject("HandUICanvas", typeof(Canvas));
        canvas.transform.SetParent(holder.transform, worldPositionStays: false);
        // Added after the holder is below the hand and the canvas below the holder, so both are
        // there when HandUI starts.
        holder.AddComponent<HandUI>();
        var runtime = HeadsetRuntime.GetHand(HandSide.HandRight);

        Engine.Frame();
        Assert.False(canvas.activeSelf);
        Track(HandSide.HandRight, RightWrist);
        Engine.Frame();
        Assert.True(canvas.activeSelf);
        runtime.IsTracked = false;
        Engine.Frame();
        Assert.False(canvas.activeSelf);
        runtime.IsTracked = true;
        Engine.Frame();
        Assert.True(canvas.activeSelf);

        // Tracked, but the runtime has no skeleton data for the hand: nothing to hang the canvas on.
        runtime.Clear();
        // Set again after Clear, so that missing skeleton data is the only reason left to hide the
        // canvas.
        runtime.IsTracked = true;
        Engine.Frame();
        Assert.False(canvas.activeSelf);
    }

    [Fact]
    public void FakePointer_AimedStraightAtAButton_NeverPressesIt()
    {
        // The fake pointer stands at the origin facing forward: this button lies on its ray.
        var onFakeRay = Button(new Vector3(0f, 0f, 2f));
        var (_, module) = Manager();
        Track(HandSide.HandLeft, LeftWrist);
        Engine.Frames(2);
        Assert.Equal("FakePointer", module.rayTransform!.name);
        // Proves that the ray does meet this button, so the count of 0 at the end cannot be
        // explained by a miss.
        Assert.Same(onFakeRay, module.CurrentHit.sceneObject);

        // Two full pinches, so that a press held back the first time and let through the second
        // would be noticed.
        for (var i = 0; i < 2; i++)
        {
            HeadsetRuntime.GetHand(HandSide.HandLeft).SetPinchPose(LeftWrist, Quaternion.identity);
            Engine.Frames(2);
            HeadsetRuntime.GetHand(HandSide.HandLeft).SetOpenPose(LeftWrist, Quaternion.identity);
            Engine.Frames(2);
        }

        Assert.Equal(0, _clicks);
    }

    /// <summary>
    /// Compares with the hands' own pose transforms by reference. An unexpected ray comes back
    /// under its object's name, so a failed check tells what was chosen.
    /// </summary>
    private string Name(Transform? ray) =>
        ray is null ? "none"
        : ReferenceEquals(ray, _right.PointerPose) ? "right"
        : ReferenceEquals(ray, _left.PointerPose) ? "left"
        : ray.name == "FakePointer" ? "fake" : ray.name;

    /// <summary>
    /// The pointer and module objects are handed over inactive, and the raycaster is in place below
    /// the holder before the manager is added. The module is read back from the manager after the
    /// first frame, not from the object passed in, so tests look at the one the manager holds by
    /// then.
    /// </summary>
    private (PinchPointerManager Manager, HandInputModule Module) Manager()
    {
        var pointer = new SceneObject("Laser Pointer", typeof(LaserPointer));
        pointer.SetActive(false);
        var module = new SceneObject("Input Module", typeof(HandInputModule));
        module.SetActive(false);
        var holder = new SceneObject("Pinch Pointer");
        new SceneObject("Raycaster", typeof(HandRaycaster)).transform.SetParent(holder.transform, false);
        var manager = holder.AddComponent<PinchPointerManager>();
        manager.LeftHand = _left;
        manager.RightHand = _right;
        manager.Pointer = pointer;
        manager.InputModule = module;
        Engine.Frame();
        return (manager, manager.InputModule!.GetComponent<HandInputModule>()!);
    }

    /// <summary>
    /// Pose, tracking and confidence are set together; the tests later change one of them at a
    /// time.
    /// </summary>
    private static void Track(HandSide side, Vector3 wrist)
    {
        var hand = HeadsetRuntime.GetHand(side);
        hand.SetOpenPose(wrist, Quaternion.identity);
        hand.IsTracked = true;
        hand.Confidence = TrackingConfidence.High;
    }

    private static TrackedHand Hand(HandSide side)
    {
        var hand = new SceneObject(side.ToString()).AddComponent<TrackedHand>();
        hand.Side = side;
        return hand;
    }

    private SceneObject Button(Vector3 position)
    {
        var canvas = new SceneObject("Panel");
        canvas.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        canvas.transform.position = position;
        canvas.transform.localScale = Vector3.one * 0.01f;
        var button = new SceneObject("Button", typeof(RectTransform));
        button.transform.SetParent(canvas.transform, worldPositionStays: false);
        // At the canvas scale of 0.01 this makes a button 0.4 m wide, reaching 0.2 m to each side
        // of its centre.
        button.GetComponent<RectTransform>()!.sizeDelta = new Vector2(40f, 40f);
        button.AddComponent<Image>();
        button.AddComponent<CapturePointerClick>().Clicked.AddListener(() => _clicks++);
        return button;
    }
}
