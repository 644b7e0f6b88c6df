using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Finger IK: turns an avatar's wrists and finger bones so each rig bone points where the tracked bone points.</summary>
/// <remarks>
/// Sits on the avatar's model next to its humanoid rig. It initialises once, from the rig's pose at that moment
/// (which must be the rest pose); only rotations and the wrist's scale change afterwards. Main thread only,
/// inside the consumer's late frame.
/// </remarks>
public sealed class HandIKSolver : Behaviour
{
    private const int HandJointCount = 23;

    private Quaternion _prevWristRotationLeft = Quaternion.identity;
    private Quaternion _prevWristRotationRight = Quaternion.identity;
    private bool _initialized;
    private float _originalIndexPinkyDistanceLeft;
    private float _originalIndexPinkyDistanceRight;
    private Vector3 _originalWristScaleLeft = Vector3.one;
    private Vector3 _originalWristScaleRight = Vector3.one;
    private Quaternion _initWristRotationLeft = Quaternion.identity;
    private Transform[] _jointsLeft = [];
    private Quaternion[] _jointsLeftInitRotation = [];
    private Quaternion _initWristRotationRight = Quaternion.identity;
    private Transform[] _jointsRight = [];
    private Quaternion[] _jointsRightInitRotation = [];

    /// <summary>Poses both hands from scene-space joint positions in hand-joint order.</summary>
    /// <param name="jointsLeft">The left hand's positions; absent or empty means no data (the wrist keeps its last rotation).</param>
    /// <param name="jointsRight">The right hand's positions.</param>
    /// <param name="copyWristPosition">Also move each wrist bone onto the tracked wrist.</param>
    /// <exception cref="InvalidOperationException">The rig lacks a hand bone (at initialisation).</exception>
    public void Solve(Vector3[]? jointsLeft, Vector3[]? jointsRight, bool copyWristPosition)
    {
        EnsureInitialized();
        SolveHand(jointsLeft, _jointsLeft, _jointsLeftInitRotation, _initWristRotationLeft, _prevWristRotationLeft,
            _originalWristScaleLeft, _originalIndexPinkyDistanceLeft, copyWristPosition, "HandIKSolver.Solve left");
        SolveHand(jointsRight, _jointsRight, _jointsRightInitRotation, _initWristRotationRight, _prevWristRotationRight,
            _originalWristScaleRight, _originalIndexPinkyDistanceRight, copyWristPosition, "HandIKSolver.Solve right");
        _prevWristRotationLeft = _jointsLeft[0].localRotation;
        _prevWristRotationRight = _jointsRight[0].localRotation;
    }

    /// <summary>Puts every joint of both hands back to its rest local rotation; nothing before initialisation.</summary>
    public void ResetToRestPose()
    {
        if (!_initialized)
        {
            return;
        }

        for (var i = 0; i < _jointsLeft.Length; i++)
        {
            _jointsLeft[i].localRotation = _jointsLeftInitRotation[i];
        }

        for (var i = 0; i < _jointsRight.Length; i++)
        {
            _jointsRight[i].localRotation = _jointsRightInitRotation[i];
        }
    }

    /// <summary>Sets both wrist bones back to their local scale at initialisation.</summary>
    public void ResetHandsScale()
    {
        if (!_initialized)
        {
            return;
        }

        _jointsLeft[0].localScale = _originalWristScaleLeft;
        _jointsRight[0].localScale = _originalWristScaleRight;
    }

    /// <summary>Reads the rig's hands and their rest pose.</summary>
    /// <returns>True.</returns>
    /// <exception cref="InvalidOperationException">There is no animator, or the rig lacks a hand bone.</exception>
    public bool Initialize()
    {
        var animator = GetComponent<Animator>() ?? throw new InvalidOperationException(nameof(HandIKSolver) + " needs an animator on " + name + ".");
        InitializeHand(AnimatorHandsExtensions.GetQuestLeftFingerJoints(animator), out _jointsLeft, out _jointsLeftInitRotation,
            out _originalWristScaleLeft, out _originalIndexPinkyDistanceLeft, out _initWristRotationLeft, out _prevWristRotationLeft);
        InitializeHand(AnimatorHandsExtensions.GetQuestRightFingerJoints(animator), out _jointsRight, out _jointsRightInitRotation,
            out _originalWristScaleRight, out _originalIndexPinkyDistanceRight, out _initWristRotationRight, out _prevWristRotationRight);
        _initialized = true;
        return true;
    }

    /// <summary>The rig transform of a left-hand joint.</summary>
    public Transform GetLeftJoint(HandJointType joint)
    {
        EnsureInitialized();
        return _jointsLeft[(int)joint];
    }

    /// <summary>The rig transform of a right-hand joint.</summary>
    public Transform GetRightJoint(HandJointType joint)
    {
        EnsureInitialized();
        return _jointsRight[(int)joint];
    }

    /// <summary>The hand frame of wrist, index proximal and little proximal positions: X from little to index, Y from the wrist to their midpoint.</summary>
    public static Quaternion GetWristRotation(Vector3 wrist, Vector3 index, Vector3 pinky)
    {
        var right = (index - pinky).normalized;
        var up = ((index + pinky) * 0.5f - wrist).normalized;
        return Utils.CreateRotation(right, up);
    }

    /// <summary>Aims the rig bone <paramref name="dst"/>, from its rest rotation, along the tracked bone from <paramref name="src"/> to <paramref name="srcChild"/>.</summary>
    /// <remarks>Does nothing unless <paramref name="dst"/> exists and has a child; a parallel or opposite direction leaves the rest rotation.</remarks>
    public static void LookAt(Vector3 src, Vector3 srcChild, Transform? dst, Quaternion initRotation)
    {
        if (dst is not { IsDestroyed: false } || dst.childCount == 0)
        {
            return;
        }

        dst.localRotation = initRotation;
        var from = (srcChild - src).normalized;
        var to = (dst.GetChild(0).position - dst.position).normalized;
        if (Mathf.Abs(Vector3.Dot(from, to)) >= 1f)
        {
            return;
        }

        var axis = Vector3.Cross(from, to).normalized;
        var q = Quaternion.AngleAxis(-Vector3.SignedAngle(from, to, axis), axis);
        dst.rotation = q * dst.rotation;
    }

    /// <summary>Scales the rig's hand (its wrist bone) by the consumer's hand auto-scale mode.</summary>
    /// <param name="src">The tracked positions.</param>
    /// <param name="dst">The rig's 23 hand joints.</param>
    /// <param name="originalScale">The wrist's local scale at initialisation.</param>
    /// <param name="originalDistance">The rig's index-to-little proximal distance at initialisation.</param>
    public static void AutoScale(Vector3[] src, Transform[] dst, Vector3 originalScale, float originalDistance)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        var wrist = dst[(int)HandJointType.Wrist];
        if (wrist.localScale == Vector3.zero)
        {
            Failures.Report("HandIKSolver.AutoScale.WristScale", "Failed in HandIKSolver.AutoScale. Error: Hands' local scale is zero, reverting to original scale.", EngineLog.Warning);
            wrist.localScale = originalScale;
        }

        var d = (dst[(int)HandJointType.IndexProximal].position - dst[(int)HandJointType.LittleProximal].position).magnitude;
        if (d == 0f)
        {
            Failures.Report("HandIKSolver.AutoScale.Destination", "Failed in HandIKSolver.AutoScale. Error: Destination distance is zero.", EngineLog.Warning);
            return;
        }

        var consumer = SkeletonConsumer.Live;
        if (consumer is not null && consumer.HandAutoScaleMode == HandAutoScaleMode.Default)
        {
            wrist.localScale = originalDistance / d * wrist.localScale;
        }
        else if (consumer is not null && consumer.HandAutoScaleMode == HandAutoScaleMode.NonUniform)
        {
            var s = (src[(int)HandJointType.IndexProximal] - src[(int)HandJointType.LittleProximal]).magnitude;
            if (s == 0f)
            {
                Failures.Report("HandIKSolver.AutoScale.Source", "Failed in HandIKSolver.AutoScale. Error: Source distance is zero.", EngineLog.Warning);
                return;
            }

            wrist.localScale = s / d * wrist.localScale;
        }
        else
        {
            wrist.localScale = originalScale;
        }
    }

    /// <summary>Initialises at the first frame unless a solve came first.</summary>
    protected override void Start() => EnsureInitialized();

    private void EnsureInitialized()
    {
        if (!_initialized)
        {
            Initialize();
        }
    }

    private static void InitializeHand(Transform[] joints, out Transform[] jointList, out Quaternion[] rest,
        out Vector3 wristScale, out float indexPinkyDistance, out Quaternion wristOffset, out Quaternion prevWrist)
    {
        jointList = joints;
        rest = joints.Select(j => j.localRotation).ToArray();
        var wrist = joints[(int)HandJointType.Wrist];
        var index = joints[(int)HandJointType.IndexProximal].position;
        var pinky = joints[(int)HandJointType.LittleProximal].position;
        var frame = GetWristRotation(wrist.position, index, pinky);
        wristScale = wrist.localScale;
        indexPinkyDistance = (pinky - index).magnitude;
        wristOffset = Quaternion.Inverse(frame) * wrist.rotation;

        // The previous wrist rotation is a local rotation: it starts at the rest one, not at the frame offset,
        // which is relative to the hand frame and would twist a hand that never had data.
        prevWrist = wrist.localRotation;
    }

    // Without a consumer (whose gate every avatar shares: one bad hand source feeds them all).
    private static readonly Kelvo.Diagnostics.FailureGate FallbackFailures = new();

    private static Kelvo.Diagnostics.FailureGate Failures => SkeletonConsumer.Live?.Failures ?? FallbackFailures;

    private static void SolveHand(Vector3[]? positions, Transform[] joints, Quaternion[] rest, Quaternion wristOffset,
        Quaternion prevWrist, Vector3 originalScale, float originalDistance, bool copyWristPosition, string failureSource)
    {
        var wrist = joints[(int)HandJointType.Wrist];
        if (positions is null || positions.Length == 0)
        {
            wrist.localRotation = prevWrist;
            return;
        }

        // Hand data comes from peers: a short array would throw mid-pose, so it counts as no data.
        if (positions.Length < HandJointCount)
        {
            // Every avatar fed by the source fails so each frame: one line when it starts, then a count.
            Failures.Report(failureSource, "Failed in HandIKSolver.Solve. Error: a hand needs 23 joint positions, got "
                + positions.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", EngineLog.Warning);
            wrist.localRotation = prevWrist;
            return;
        }

        AutoScale(positions, joints, originalScale, originalDistance);
        if (copyWristPosition)
        {
            wrist.position = positions[(int)HandJointType.Wrist];
        }

        wrist.rotation = GetWristRotation(positions[(int)HandJointType.Wrist], positions[(int)HandJointType.IndexProximal],
            positions[(int)HandJointType.LittleProximal]) * wristOffset;
        var n = Math.Min(positions.Length, HandJointCount);
        for (var j = 1; j < n - 1; j++)
        {
            if (ReferenceEquals(joints[j], wrist) || ((HandJointType)j).IsTip())
            {
                continue;
            }

            LookAt(positions[j], positions[j + 1], joints[j], rest[j]);
        }
    }
}
