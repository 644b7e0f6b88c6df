/*
 * Checks how HandGrab turns finger poses into capturing and releasing a HandGrabbable cube, and
 * how this shows in GrabTest's text and in the cube's colour. The tests pose a hand in
 * HeadsetRuntime; the scene hand built by Hand follows it and carries a tagged sphere into the
 * cube's trigger. Move and Set change one part of the wanted pose, have Pose write all of it, and
 * run the frames it needs to take effect. Captures and releases are collected in order in _events,
 * which reveals a doubled event that the cube's state alone would hide.
 */
using Kelvo.Vorna.SDK;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Testing;
using Kelvo.UI.Textual;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Testing;

namespace Kelvo.Vemtro.Tests.Interaction;

/// <summary>
/// The right hand of the headset stand-in, posed by the test, next to a grabbable cube. Each 0.02 s frame runs one
/// physics step before the skeleton takes the new pose, so a pose change reaches the triggers in the next frame:
/// every move and gesture is given two frames.
/// </summary>
public sealed class HandGrabTests : EngineFixture
{
    private const double Step = 0.02;

    private static readonly Vector3 Inside = new(0f, 1f, 0f);
    /// <summary>
    /// One metre from the cube's centre, while the cube reaches only 0.1 m from it and the touch
    /// sphere has a radius of 0.03 m, so the two cannot overlap here.
    /// </summary>
    private static readonly Vector3 Outside = new(0f, 1f, -1f);

    private readonly HeadsetHand _runtime;
    private readonly HandGrab _grab;
    private readonly HandGrabbable _cube;
    private readonly List<string> _events = [];
    /// <summary>
    /// Together with the two gesture flags this is the wanted pose. Pose rebuilds the hand from all
    /// three, so a move keeps the gesture and a gesture keeps the place.
    /// </summary>
    private Vector3 _wrist = Outside;
    private bool _pinch;
    private bool _fist;

    public HandGrabTests()
    {
        // The runtime is reached through static calls and could carry state over from an earlier
        // test, so it is reset before the hand is fetched and posed.
        HeadsetRuntime.Reset();
        DemoLayers.Ensure();
        _runtime = HeadsetRuntime.GetHand(HandSide.HandRight);
        _runtime.IsTracked = true;
        _runtime.Confidence = TrackingConfidence.High;
        Pose();
        _grab = Hand();
        _grab.OnGrabCaptured.AddListener(_ => _events.Add("capture"));
        _grab.OnGrabReleased.AddListener(_ => _events.Add("release"));
        _cube = Cube(Inside);
        Engine.Frames(2, Step);
        // A hand that did not get ready within two frames fails here and not later as a puzzling
        // missed grab.
        Assert.True(_grab.IsInitialized);
    }

    [Fact]
    public void PinchInside_GrabsAndCarries_OpeningReleasesAndTheCubeDropsFromRest()
    {
        Move(Inside);
        Set(pinch: true);
        Assert.True(_cube.IsGrabbed);
        Assert.Equal(["capture"], _events);

        Move(Inside + new Vector3(0.5f, 0.2f, 0f));
        // The wrist was at the cube's centre when the pinch began, so hand and cube have no offset
        // and the cube ends up exactly at the wrist.
        Assert.Equal(Inside + new Vector3(0.5f, 0.2f, 0f), _cube.transform.position);

        Set(pinch: false);
        Assert.False(_cube.IsGrabbed);
        Assert.Equal(["capture", "release"], _events);
        var body = _cube.GetComponent<Rigidbody>()!;
        // Cube turns gravity off, so finding it on shows that the grab and release changed it.
        Assert.True(body.useGravity);
        Engine.Frames(5, Step);
        Assert.True(_cube.transform.position.y < Inside.y + 0.2f, "falls once let go");
    }

    [Fact]
    public void PinchBegunOutside_GrabsNothing_UntilTheNextPinchInside()
    {
        // The pinch begins away from the cube and is still held on arrival. What counts is a
        // gesture that begins while touching, so the hand has to open and pinch again.
        Set(pinch: true);
        Move(Inside);
        Assert.False(_cube.IsGrabbed);

        Set(pinch: false);
        Set(pinch: true);
        Assert.True(_cube.IsGrabbed);
    }

    // Both gestures hold one grab: it is captured when the first begins and released when the last ends.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PinchAndFist_InEitherOrder_OneCaptureOneRelease(bool pinchFirst)
    {
        Move(Inside);
        Set(pinch: pinchFirst, fist: !pinchFirst);
        Set(pinch: true, fist: true);
        Assert.True(_grab.IsPinching && _grab.IsColliderGrabbing);
        // Ends the gesture that began first. With pinchFirst the steps are pinch, both, fist,
        // none; otherwise fist, both, pinch, none.
        Set(pinch: !pinchFirst, fist: pinchFirst);
        Assert.True(_cube.IsGrabbed);
        Assert.Equal(["capture"], _events);

        Set(pinch: false, fist: false);

        Assert.False(_cube.IsGrabbed);
        Assert.Equal(["capture", "release"], _events);
    }

    [Fact]
    public void LostConfidence_ForcesReleaseWithinAFrame_AndReturningWithAPinchCapturesAgain()
    {
        Move(Inside);
        Set(pinch: true);

        _runtime.Confidence = TrackingConfidence.Low;
        // One frame must do here: the hand has not moved, so the release does not wait for a
        // trigger to notice anything.
        Engine.Frame(Step);
        Assert.False(_cube.IsGrabbed);
        Assert.False(_grab.IsGrabbing);
        Assert.Equal(["capture", "release"], _events);

        // The runtime hand still holds its pinch pose, so regained confidence alone counts as a
        // new beginning and captures again.
        _runtime.Confidence = TrackingConfidence.High;
        Engine.Frames(2, Step);
        Assert.Equal(["capture", "release", "capture"], _events);
        Assert.True(_grab.IsPinching);
    }

    [Fact]
    public void GrabTest_ShowsEachHandsGrab_AndTheCubeTurnsYellowWhileTouched()
    {
        var hands = new SceneObject("Hands").AddComponent<HandsManager>();
        // LeftHand stays unset, and the display must still show a line for it, with False.
        hands.RightHand = _grab.GetComponent<TrackedHand>();
        var display = new SceneObject("Display", typeof(Text)).AddComponent<TextOutputComponent>();
        var holder = new SceneObject("GrabTest");
        // Kept inactive until GrabDisplay is set, so that GrabTest does not wake without its
        // display.
        holder.SetActive(false);
        holder.AddComponent<GrabTest>().GrabDisplay = display;
        holder.SetActive(true);
        var renderer = _cube.GetComponent<MeshRenderer>()!;

        Move(Inside);
        Assert.Equal(Color.yellow, renderer.sharedMaterial!.color);
        Set(pinch: true);
        Assert.Equal("LeftHand: Grabbing=False\nRightHand: Grabbing=True", display.GetComponent<Text>()!.text);

        // The hand opens before it leaves; a held cube would come along and stay touched, and so
        // yellow.
        Set(pinch: false);
        Move(Outside);
        Assert.Equal("LeftHand: Grabbing=False\nRightHand: Grabbing=False", display.GetComponent<Text>()!.text);
        Assert.Equal(Color.white, renderer.sharedMaterial!.color);
    }

    private void Move(Vector3 wrist)
    {
        _wrist = wrist;
        Pose();
        Engine.Frames(2, Step);
    }

    /// <summary>
    /// A gesture that is not named ends, because both default to false: Set(pinch: true) also opens
    /// a fist.
    /// </summary>
    private void Set(bool pinch = false, bool fist = false)
    {
        (_pinch, _fist) = (pinch, fist);
        Pose();
        Engine.Frames(2, Step);
    }

    // An open hand at the wrist; a pinch puts the index tip on the thumb tip, a fist the middle tip into the palm.
    private void Pose()
    {
        if (_pinch)
        {
            _runtime.SetPinchPose(_wrist, Quaternion.identity);
        }
        else
        {
            _runtime.SetOpenPose(_wrist, Quaternion.identity);
        }
        // Has to follow the base pose, which would otherwise put the middle tip back. The palm is
        // taken as the midpoint of two bones just posed, so it moves with the wrist.
        if (_fist)
        {
            var palm = (_runtime.GetBonePose(HandBoneId.WristRoot).Position + _runtime.GetBonePose(HandBoneId.Middle1).Position) * 0.5f;
            _runtime.SetBonePose(HandBoneId.MiddleTip, palm, Quaternion.identity);
        }
    }

    private static HandGrab Hand()
    {
        var hand = new SceneObject("RightHand");
        var skeleton = hand.AddComponent<HandSkeleton>();
        skeleton.SetValue("_skeletonType", HandSide.HandRight);
        // The tests move only the runtime's wrist, never this object. Its root has to follow that
        // wrist, or the touch sphere below it would stay behind.
        skeleton.SetValue("_updateRootPose", true);
        hand.AddComponent<TrackedHand>().Side = HandSide.HandRight;
        var touch = new SceneObject("Touch") { tag = HandProximityEvent.HandProximityTag };
        touch.transform.SetParent(hand.transform, worldPositionStays: false);
        touch.AddComponent<SphereCollider>().radius = 0.03f;
        var grab = hand.AddComponent<HandGrab>();
        grab.PalmRadius = 0.02f;
        grab.TipRadius = 0.01f;
        return grab;
    }

    private static HandGrabbable Cube(Vector3 position)
    {
        var cube = SceneObject.CreatePrimitive(Kelvo.Engine.PrimitiveType.Cube);
        cube.name = "Cube";
        cube.transform.position = position;
        cube.transform.localScale = Vector3.one * 0.2f;
        cube.AddComponent<BoxCollider>().isTrigger = true;
        // Without gravity the cube waits at its place until a test grabs it.
        cube.AddComponent<Rigidbody>().useGravity = false;
        cube.AddComponent<HandProximityEvent>().TargetHand = HandTargetType.Both;
        cube.AddComponent<InteractiveCubeTest>();
        return cube.AddComponent<HandGrabbable>();
    }
}
