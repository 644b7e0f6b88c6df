/*
 * Checks HeadsetSimulator, which turns keyboard and mouse state into headset events, tracked hands
 * and controller buttons. Each test adds the component to a scene object, sets InputState, runs
 * frames and reads the outcome from HeadsetRuntime or through the OVR adapters. The hand tests
 * first create a camera tagged MainCamera, which plays the head that the hands are placed against.
 */
using Kelvo.Engine;
using Kelvo.Platform.Headset;

namespace Kelvo.Vorna.SDK.Tests.Adapters;

public class HeadsetSimulatorTests : AdapterFixture
{
    [Theory]
    [InlineData(KeyCode.F5, "lost")]
    [InlineData(KeyCode.F6, "acquired")]
    [InlineData(KeyCode.F7, "unmounted")]
    [InlineData(KeyCode.F8, "mounted")]
    public void EventKeys_RaiseTheirEventOncePerPress(KeyCode key, string expected)
    {
        // All four events write to one list, so a key that raises a wrong or an additional event
        // fails as well.
        var heard = new List<string>();
        HeadsetRuntime.TrackingLost += () => heard.Add("lost");
        HeadsetRuntime.TrackingAcquired += () => heard.Add("acquired");
        HeadsetRuntime.HeadsetUnmounted += () => heard.Add("unmounted");
        HeadsetRuntime.HeadsetMounted += () => heard.Add("mounted");
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();

        InputState.SetKey(key, true);
        // The key stays down for three frames but one entry is expected, so the event belongs to
        // the press and not to the hold.
        Engine.Frames(3);

        Assert.Equal([expected], heard);
    }

    [Fact]
    public void HandsKey_ShowsTrackedHandsInFrontOfTheHead()
    {
        var head = new SceneObject("Head", typeof(Camera)) { tag = "MainCamera" };
        head.transform.position = new Vector3(0, 1.6f, 0);
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();
        var adapter = new OVRHandsAdapter();

        InputState.SetKey(KeyCode.H, true);
        Engine.Frames(2);
        var right = adapter.GetRightJointInfos();

        Assert.Equal(HandJointTypes.Count, right.Length);
        Assert.True(right[0].Confidence > 0f);
        // The head is not rotated, so forward is positive z: the wrist must be more than 0.2 ahead
        // and below the eye height of 1.6.
        Assert.True(right[0].Position.z > 0.2f && right[0].Position.y < 1.6f);
    }

    // Mouse in screen pixels (origin bottom left) and where the pinch point is then seen; a mouse off the window holds to its edge.
    [Theory]
    [InlineData(640f, 360f, 640f, 360f)]
    [InlineData(300f, 520f, 300f, 520f)]
    [InlineData(1270f, 10f, 1270f, 10f)]
    [InlineData(-50f, 900f, 0f, 720f)]
    public void RightHand_ItsPinchPointSitsUnderTheMouse(float mouseX, float mouseY, float seenX, float seenY)
    {
        var head = new SceneObject("Head", typeof(Camera)) { tag = "MainCamera" };
        // A moved and turned head makes sure the hand follows the camera's axes; placement along
        // world axes would miss the mouse.
        head.transform.SetPositionAndRotation(new Vector3(0.4f, 1.6f, -1f), Quaternion.Euler(10f, 30f, 0f));
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();
        InputState.SetKey(KeyCode.H, true);
        InputState.SetMouse(new Vector3(mouseX, mouseY, 0f));
        Engine.Frames(2);

        var hand = HeadsetRuntime.GetHand(HandSide.HandRight);
        // Projects the thumb tip back to the screen. The result's z is the depth in front of the
        // camera, so it is compared with PointerDepth, while x and y may be off by half a pixel.
        var seen = head.GetComponent<Camera>()!.WorldToScreenPoint(hand.GetBonePose(HandBoneId.ThumbTip).Position);
        Assert.Equal(seenX, seen.x, 0.5f);
        Assert.Equal(seenY, seen.y, 0.5f);
        Assert.Equal(HeadsetSimulator.PointerDepth, seen.z, 3);

        // A pinch closes on that point.
        InputState.SetMouseButton(0, true);
        Engine.Frame();
        // Measures the index tip this time, since the thumb tip was already shown to be there; the
        // pinch must bring the finger to the same spot.
        var pinched = head.GetComponent<Camera>()!.WorldToScreenPoint(hand.GetBonePose(HandBoneId.IndexTip).Position);
        Assert.Equal(seenX, pinched.x, 0.5f);
        Assert.Equal(seenY, pinched.y, 0.5f);
    }

    [Fact]
    public void MouseButton_PullsTheRightTriggerOnce()
    {
        new SceneObject("Sim").AddComponent<HeadsetSimulator>();
        var adapter = new OVRControllerAdapter();
        var presses = 0;
        // Adds one for each frame in which the trigger reads as pressed. The button is held for
        // three frames, but the adapter reports a press in its first frame only, so the total is
        // 1.
        new SceneObject("probe").AddComponent<LateProbe>().Read = () => presses += adapter.RightControllerInfo.IndexTriggerIsPressed ? 1 : 0;

        InputState.SetMouseButton(0, true);
        Engine.Frames(3);

        Assert.Equal(1, presses);
    }

    private sealed class LateProbe : Behaviour
    {
        public Action? Read;

        protected override void LateUpdate() => Read?.Invoke();
    }
}
