using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class Person
{
    // Hand-local joint k of each hand and its rig bone; a tip is the first child of the distal bone named in its row.
    private static readonly (HumanBodyBones Right, HumanBodyBones Left, bool IsTip)[] HandBinding =
    [
        (HumanBodyBones.RightHand, HumanBodyBones.LeftHand, false),
        (HumanBodyBones.RightThumbProximal, HumanBodyBones.LeftThumbProximal, false),
        (HumanBodyBones.RightThumbIntermediate, HumanBodyBones.LeftThumbIntermediate, false),
        (HumanBodyBones.RightThumbDistal, HumanBodyBones.LeftThumbDistal, false),
        (HumanBodyBones.RightThumbDistal, HumanBodyBones.LeftThumbDistal, true),
        (HumanBodyBones.RightIndexProximal, HumanBodyBones.LeftIndexProximal, false),
        (HumanBodyBones.RightIndexIntermediate, HumanBodyBones.LeftIndexIntermediate, false),
        (HumanBodyBones.RightIndexDistal, HumanBodyBones.LeftIndexDistal, false),
        (HumanBodyBones.RightIndexDistal, HumanBodyBones.LeftIndexDistal, true),
        (HumanBodyBones.RightMiddleProximal, HumanBodyBones.LeftMiddleProximal, false),
        (HumanBodyBones.RightMiddleIntermediate, HumanBodyBones.LeftMiddleIntermediate, false),
        (HumanBodyBones.RightMiddleDistal, HumanBodyBones.LeftMiddleDistal, false),
        (HumanBodyBones.RightMiddleDistal, HumanBodyBones.LeftMiddleDistal, true),
        (HumanBodyBones.RightRingProximal, HumanBodyBones.LeftRingProximal, false),
        (HumanBodyBones.RightRingIntermediate, HumanBodyBones.LeftRingIntermediate, false),
        (HumanBodyBones.RightRingDistal, HumanBodyBones.LeftRingDistal, false),
        (HumanBodyBones.RightRingDistal, HumanBodyBones.LeftRingDistal, true),
        (HumanBodyBones.RightLittleProximal, HumanBodyBones.LeftLittleProximal, false),
        (HumanBodyBones.RightLittleIntermediate, HumanBodyBones.LeftLittleIntermediate, false),
        (HumanBodyBones.RightLittleDistal, HumanBodyBones.LeftLittleDistal, false),
        (HumanBodyBones.RightLittleDistal, HumanBodyBones.LeftLittleDistal, true),
    ];

    private readonly Dictionary<int, Transform> _handTransformByJointIndex = new();
    private readonly Dictionary<int, FingerJointInfo> _fingerInfoByJointIndex = new();
    private Quaternion _leftWristRotation;
    private Quaternion _rightWristRotation;

    /// <summary>The 23 left-hand bones in hand-joint order, read by the consumer's hand report.</summary>
    public Transform[] LeftWristJointDFS { get; private set; } = [];

    /// <summary>The 23 right-hand bones in hand-joint order.</summary>
    public Transform[] RightWristJointDFS { get; private set; } = [];

    /// <summary>The rig bone bound to the left hand root (joint 46).</summary>
    public Transform LeftWristJoint => _handTransformByJointIndex[Joints.LeftWrist];

    /// <summary>The rig bone bound to the right hand root (joint 25).</summary>
    public Transform RightWristJoint => _handTransformByJointIndex[Joints.RightWrist];

    /// <summary>Binds the 42 hand joints to rig bones and records their bind pose; once, at construction.</summary>
    private void BindHands()
    {
        _leftWristRotation = WristCorrection(
            HumanBodyBones.LeftHand, HumanBodyBones.LeftIndexProximal, HumanBodyBones.LeftMiddleProximal, HumanBodyBones.LeftLittleProximal);
        _rightWristRotation = WristCorrection(
            HumanBodyBones.RightHand, HumanBodyBones.RightIndexProximal, HumanBodyBones.RightMiddleProximal, HumanBodyBones.RightLittleProximal);

        BindHand(Joints.RightWrist, left: false);
        BindHand(Joints.LeftWrist, left: true);

        foreach (var (joint, bone) in _handTransformByJointIndex)
        {
            _fingerInfoByJointIndex[joint] = new FingerJointInfo(bone);
        }

        MeasureHandLengths(Joints.RightWrist, HumanBodyBones.RightLowerArm);
        MeasureHandLengths(Joints.LeftWrist, HumanBodyBones.LeftLowerArm);

        LeftWristJointDFS = _animator.GetQuestLeftFingerJoints();
        RightWristJointDFS = _animator.GetQuestRightFingerJoints();
    }

    private Quaternion WristCorrection(HumanBodyBones wrist, HumanBodyBones index, HumanBodyBones middle, HumanBodyBones little)
    {
        var w = RequiredBone(wrist);
        var frame = WristFrame(
            RequiredBone(index).position - RequiredBone(little).position,
            RequiredBone(middle).position - w.position);
        return Quaternion.Inverse(frame) * w.rotation;
    }

    private static Quaternion WristFrame(Vector3 right, Vector3 up) => Utils.CreateRotation(right.normalized, up.normalized);

    private void BindHand(int offset, bool left)
    {
        for (var k = 0; k < HandBinding.Length; k++)
        {
            var (right, leftBone, isTip) = HandBinding[k];
            var bone = left ? leftBone : right;
            _handTransformByJointIndex[offset + k] = isTip ? BoneChild(bone) : RequiredBone(bone);
        }
    }

    private Transform BoneChild(HumanBodyBones bone) => _animator.GetBoneTransformChild(bone);

    private void MeasureHandLengths(int offset, HumanBodyBones lowerArm)
    {
        var lengths = _originalJointLengths!;
        var hand = _handTransformByJointIndex[offset];
        lengths[offset] = Distance(RequiredBone(lowerArm), hand);
        for (var k = 1; k < HandBinding.Length; k++)
        {
            // Each finger base hangs from the hand, every other joint from the one before it.
            var parent = (k - 1) % 4 == 0 ? hand : _handTransformByJointIndex[offset + k - 1];
            lengths[offset + k] = Distance(parent, _handTransformByJointIndex[offset + k]);
        }
    }

    /// <summary>One frame of wrist and finger rotation from the rebuilt pose; frames without hands leave the hands alone.</summary>
    private void UpdateHandRotations()
    {
        var p = _positions;
        if (p is null || p.Length < JointCount)
        {
            return;
        }

        var updateWrists = PersonSettings.UpdateWristRotations;
        var updateFingers = PersonSettings.UpdateFingerRotations;
        if (updateWrists)
        {
            UpdateWristRotation(_leftWristRotation, Joints.LeftWrist, Joints.LeftIndexProximal, Joints.LeftMiddleProximal, Joints.LeftPinkyProximal);
            UpdateWristRotation(_rightWristRotation, Joints.RightWrist, Joints.RightIndexProximal, Joints.RightMiddleProximal, Joints.RightPinkyProximal);
        }

        if (updateFingers)
        {
            foreach (var offset in Joints.RightLeftOffset)
            {
                ForEachFingerJoint(offset, limitsOnly: false);
            }

            if (PersonSettings.ApplyRotationLimits)
            {
                foreach (var offset in Joints.RightLeftOffset)
                {
                    ApplyLimits(_handTransformByJointIndex[Joints.LeftWrist]);
                    ApplyLimits(_handTransformByJointIndex[Joints.RightWrist]);
                    ForEachFingerJoint(offset, limitsOnly: true);
                }
            }
        }
        else if (!updateWrists)
        {
            var leftWrist = _handTransformByJointIndex[Joints.LeftWrist];
            var rightWrist = _handTransformByJointIndex[Joints.RightWrist];
            foreach (var info in _fingerInfoByJointIndex.Values)
            {
                if (!ReferenceEquals(info.transform, leftWrist) && !ReferenceEquals(info.transform, rightWrist))
                {
                    info.ResetRotation();
                }
            }
        }
    }

    // Plain calls rather than a delegate per call: this runs for every person every frame.
    private void ForEachFingerJoint(int offset, bool limitsOnly)
    {
        var strips = Joints.HandStrips;
        for (var i = 0; i + 1 < strips.Length; i += 2)
        {
            for (var k = strips[i] + 1; k <= strips[i + 1]; k++)
            {
                if (limitsOnly)
                {
                    ApplyLimits(_handTransformByJointIndex[offset + k].parent);
                }
                else
                {
                    SetFingerRotation(offset + k);
                }
            }
        }
    }

    private static void ApplyLimits(Transform? bone)
    {
        if (bone is not null && bone.sceneObject.GetComponent<LimitRotations>() is { } limits)
        {
            limits.ApplyLimits();
        }
    }

    private void UpdateWristRotation(Quaternion correction, int wrist, int index, int middle, int little)
    {
        var p = _positions!;
        _handTransformByJointIndex[wrist].rotation = WristFrame(p[index] - p[little], p[middle] - p[wrist]) * correction;
    }

    /// <summary>Swings the finger bone whose segment ends at joint <paramref name="j"/> from its bind direction onto the rebuilt one.</summary>
    private void SetFingerRotation(int j)
    {
        var p = _positions!;
        var info = _fingerInfoByJointIndex[j];
        var parent = info.transform.parent;
        if (parent is null)
        {
            return;
        }

        parent.localRotation = Quaternion.identity;
        var d = parent.InverseTransformDirection((p[j] - p[j - 1]).normalized).normalized;
        var bind = info.BindPoseLocalDirection;
        var axis = Vector3.Cross(d, bind).normalized;
        var angle = Vector3.SignedAngle(d, bind, axis);
        if (axis == Vector3.zero && d != Vector3.zero && Vector3.Dot(d, bind) < 0f)
        {
            // Exactly against the bind direction: no unique axis, so turn half a circle about any perpendicular.
            axis = Vector3.Cross(bind, Mathf.Abs(bind.x) < 0.9f ? Vector3.right : Vector3.up).normalized;
            angle = 180f;
        }

        parent.localRotation = Quaternion.AngleAxis(-angle, axis) * info.BindPoseLocalRotation;
    }

    /// <summary>The bind pose of one bound hand bone, as seen from its parent.</summary>
    public class FingerJointInfo
    {
        /// <summary>Local rotation of the bone's parent at construction.</summary>
        public Quaternion BindPoseLocalRotation;

        /// <summary>Unit direction from the parent to the bone, in the parent's frame with its local rotation set to identity.</summary>
        public Vector3 BindPoseLocalDirection;

        /// <summary>The bound bone.</summary>
        public Transform transform;

        /// <summary>Records the bind pose of <paramref name="t"/>.</summary>
        /// <exception cref="ArgumentNullException">No bone.</exception>
        /// <exception cref="InvalidOperationException">The bone has no parent.</exception>
        public FingerJointInfo(Transform t)
        {
            ArgumentNullException.ThrowIfNull(t);
            var parent = t.parent ?? throw new InvalidOperationException("A bound hand bone needs a parent: " + t.name);
            var p = t.position;
            BindPoseLocalRotation = parent.localRotation;
            parent.localRotation = Quaternion.identity;
            BindPoseLocalDirection = parent.InverseTransformPoint(p).normalized;
            parent.localRotation = BindPoseLocalRotation;
            transform = t;
        }

        /// <summary>Gives the bone's parent back its bind-pose local rotation.</summary>
        public void ResetRotation()
        {
            if (transform.parent is { } parent)
            {
                parent.localRotation = BindPoseLocalRotation;
            }
        }
    }
}
