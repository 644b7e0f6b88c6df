using Kelvo.Engine;

namespace Kelvo.Platform.Headset;

/// <summary>Drives the simulated headset runtime from the desktop's keys and mouse.</summary>
/// <remarks>
/// Keys: F5 tracking lost, F6 tracking acquired, F7 headset taken off, F8 put on; H shows or hides
/// both tracked hands (shown at high confidence), J switches their confidence between high and low; P, or holding the
/// left mouse button, pinches the right hand's index finger; C cycles the active
/// controllers (both, left, right, none); G adds or removes a 3 m square guardian. Right controller:
/// left mouse button index trigger, right mouse button hand trigger, 1 and 2 buttons one and two;
/// left controller: 3 and 4 buttons one and two. Hands and controllers hang in front of the main
/// camera (the head); the right ones follow the mouse across the view, the right hand's pinch point under the
/// mouse. Main thread only.
/// </remarks>
public sealed class HeadsetSimulator : Behaviour
{
    private const float GuardianHalfSize = 1.5f;

    /// <summary>How far in front of the head, along the view, the right hand's pinch point follows the mouse.</summary>
    public const float PointerDepth = 0.525f;

    /// <summary>Where the left hand's wrist hangs in the head's frame: low at the left edge of the view, clear of the right hand and the stands.</summary>
    public static readonly Vector3 LeftRest = new(-0.42f, -0.2f, 0.45f);

    // The right thumb tip, from its wrist: where the index finger meets it in a pinch, so what lies under the mouse
    // is what a pinch takes hold of.
    private static readonly Vector3 PinchPoint = HandPoses.OpenHandBone(HandSide.HandRight, HandBoneId.ThumbTip).Offset;

    /// <summary>Where the right hand's wrist hangs in the head's frame with the mouse in the middle of the window.</summary>
    public static readonly Vector3 RightRest = new Vector3(0f, 0f, PointerDepth) - PinchPoint;

    private bool _handsShown;

    /// <summary>Where the right hand's pinch point goes along the line of sight; none (the default) keeps <see cref="PointerDepth"/>. Set by the scene.</summary>
    public IPointerReach? Reach { get; set; }

    /// <remarks>Runs every frame: reads this frame's keys, then poses hands and controllers.</remarks>
    protected override void Update()
    {
        RaiseEvents();
        ToggleHands();
        ToggleControllers();
        ToggleGuardian();
        SetButtons();
        Pose();
    }

    private static void RaiseEvents()
    {
        if (Input.GetKeyDown(KeyCode.F5))
        {
            HeadsetRuntime.RaiseTrackingLost();
        }

        if (Input.GetKeyDown(KeyCode.F6))
        {
            HeadsetRuntime.RaiseTrackingAcquired();
        }

        if (Input.GetKeyDown(KeyCode.F7))
        {
            HeadsetRuntime.RaiseHeadsetUnmounted();
        }

        if (Input.GetKeyDown(KeyCode.F8))
        {
            HeadsetRuntime.RaiseHeadsetMounted();
        }
    }

    private void ToggleHands()
    {
        if (Input.GetKeyDown(KeyCode.H))
        {
            _handsShown = !_handsShown;
            foreach (var side in new[] { HandSide.HandLeft, HandSide.HandRight })
            {
                var hand = HeadsetRuntime.GetHand(side);
                hand.IsTracked = _handsShown;
                // A hand that comes into view is seen clearly; J makes it doubtful.
                if (_handsShown)
                {
                    hand.Confidence = TrackingConfidence.High;
                }
            }
        }

        if (Input.GetKeyDown(KeyCode.J))
        {
            foreach (var side in new[] { HandSide.HandLeft, HandSide.HandRight })
            {
                var hand = HeadsetRuntime.GetHand(side);
                hand.Confidence = hand.Confidence == TrackingConfidence.High ? TrackingConfidence.Low : TrackingConfidence.High;
            }
        }
    }

    private static void ToggleControllers()
    {
        if (!Input.GetKeyDown(KeyCode.C))
        {
            return;
        }

        var next = HeadsetInput.GetActiveController() switch
        {
            HeadsetControllers.None => HeadsetControllers.Touch,
            HeadsetControllers.Touch => HeadsetControllers.LTouch,
            HeadsetControllers.LTouch => HeadsetControllers.RTouch,
            _ => HeadsetControllers.None,
        };
        HeadsetInput.SetActiveControllers(next);
    }

    private static void ToggleGuardian()
    {
        if (!Input.GetKeyDown(KeyCode.G))
        {
            return;
        }

        if (HeadsetRuntime.Boundary.GetConfigured())
        {
            HeadsetRuntime.Boundary.Clear();
            return;
        }

        const float s = GuardianHalfSize;
        HeadsetRuntime.Boundary.SetOuterBoundary([new(-s, 0, -s), new(s, 0, -s), new(s, 0, s), new(-s, 0, s)]);
    }

    private static void SetButtons()
    {
        var right = HeadsetButtons.None;
        if (Input.GetMouseButton(0)) right |= HeadsetButtons.PrimaryIndexTrigger;
        if (Input.GetMouseButton(1)) right |= HeadsetButtons.PrimaryHandTrigger;
        if (Input.GetKey(KeyCode.Alpha1)) right |= HeadsetButtons.One;
        if (Input.GetKey(KeyCode.Alpha2)) right |= HeadsetButtons.Two;

        var left = HeadsetButtons.None;
        if (Input.GetKey(KeyCode.Alpha3)) left |= HeadsetButtons.One;
        if (Input.GetKey(KeyCode.Alpha4)) left |= HeadsetButtons.Two;

        HeadsetInput.SetButtons(HeadsetControllers.RTouch, right);
        HeadsetInput.SetButtons(HeadsetControllers.LTouch, left);
    }

    private void Pose()
    {
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        var head = camera.transform;

        var left = head.TransformPoint(LeftRest);
        var rotation = head.rotation;
        var right = RightWrist(camera, rotation, Reach);

        HeadsetInput.SetControllerPose(HeadsetControllers.LTouch, left, rotation);
        HeadsetInput.SetControllerPose(HeadsetControllers.RTouch, right, rotation);
        if (_handsShown)
        {
            HeadsetRuntime.GetHand(HandSide.HandLeft).SetOpenPose(left, rotation);
            var rightHand = HeadsetRuntime.GetHand(HandSide.HandRight);
            // A click shorter than a frame still pinches for the frame it is seen in.
            if (Input.GetKey(KeyCode.P) || Input.GetKeyDown(KeyCode.P) || Input.GetMouseButton(0) || Input.GetMouseButtonDown(0))
            {
                rightHand.SetPinchPose(right, rotation);
            }
            else
            {
                rightHand.SetOpenPose(right, rotation);
            }
        }
    }

    /// <summary>
    /// The right wrist for this frame: its pinch point on the line of sight through the mouse, as far along it as
    /// <paramref name="reach"/> says, else <see cref="PointerDepth"/> ahead.
    /// </summary>
    /// <remarks>The mouse is held to the window's edges, so a pointer outside the window leaves the hand at the edge of the view.</remarks>
    internal static Vector3 RightWrist(Camera head, Quaternion rotation, IPointerReach? reach = null)
    {
        if (Screen.width <= 0 || Screen.height <= 0)
        {
            return head.transform.TransformPoint(RightRest);
        }
        var mouse = Input.mousePosition;
        var x = Mathf.Clamp(mouse.x, 0f, Screen.width);
        var y = Mathf.Clamp(mouse.y, 0f, Screen.height);
        // NOTE: ScreenToWorldPoint's z is the depth along the view's axis, not along the line of sight.
        var atRest = head.ScreenToWorldPoint(new Vector3(x, y, PointerDepth));
        var pinch = atRest;
        if (reach is not null)
        {
            var eye = head.transform.position;
            var sight = new Ray(eye, atRest - eye);
            var depth = reach.Depth(sight, Vector3.Distance(eye, atRest));
            if (float.IsFinite(depth) && depth > 0f)
            {
                pinch = sight.GetPoint(depth);
            }
        }
        return pinch - (rotation * PinchPoint);
    }
}
