using Kelvo.Engine;
using Kelvo.Vorna.SDK.Exporters;

namespace Kelvo.Vorna.SDK;

/// <summary>Poses one humanoid rig from one frame of body keypoints, segment by segment.</summary>
/// <remarks>
/// At rest capture it measures a frame per segment (hips, spine, upper chest, head, the four limbs) in the rig's own
/// rest pose and keeps the difference to the bone's rest rotation; each solve gives the bone the live frame times
/// that difference. Elbows, knees and feet are aimed at the next joint by a shortest-arc swing. Bone lengths stay
/// the rig's. Main thread only; owned by one <see cref="KelvoCharacter"/>.
/// </remarks>
[Serializable]
public class SkeletonInfo
{
    private const float DefaultFeetOffsetScale = 0.02f;

    private JointInfo? _tmpHipsRoot;
    private Vector3[]? _velocities;
    private SkeletonData? _prevSkeletonData;
    private SkeletonData? _estimate;

    /// <summary>One node per rig bone, linked as the rig; built from the rest matrices and not read afterwards.</summary>
    public TransformInfo[] TransformInfos;

    /// <summary>Per keypoint value, the record of its bone; empty where the keypoint has no bone.</summary>
    public JointInfo?[] JointInfos;

    public Vector3 LeftAnkle;
    public Vector3 RightAnkle;

    /// <summary>When true the upper arms and legs stay where the solve put them (at the tracked shoulders and hips); false at construction.</summary>
    public bool MoveLimbs;

    /// <summary>Builds the solver over the rig's bones and their rest local-to-world matrices.</summary>
    /// <param name="ts">The rig bones, parents before children.</param>
    /// <param name="bindPose">Each bone's rest local-to-world matrix.</param>
    /// <param name="hierarchy">Each bone's parent index in <paramref name="ts"/>, or -1.</param>
    /// <param name="keypoints">Per keypoint value, the index of its bone in <paramref name="ts"/>, or -1.</param>
    public SkeletonInfo(Transform[] ts, Matrix4x4[] bindPose, int[] hierarchy, int[] keypoints)
    {
        ArgumentNullException.ThrowIfNull(ts);
        ArgumentNullException.ThrowIfNull(bindPose);
        ArgumentNullException.ThrowIfNull(hierarchy);
        ArgumentNullException.ThrowIfNull(keypoints);

        TransformInfos = new TransformInfo[bindPose.Length];
        for (var i = 0; i < bindPose.Length; i++)
        {
            TransformInfos[i] = new TransformInfo(bindPose[i]);
            if (hierarchy[i] >= 0)
            {
                TransformInfos[i].SetParent(TransformInfos[hierarchy[i]]);
            }
        }

        JointInfos = new JointInfo?[KelvoCharacter.KeypointSlots];
        for (var k = 0; k <= (int)Keypoints.Spine && k < keypoints.Length; k++)
        {
            if (keypoints[k] >= 0)
            {
                JointInfos[k] = new JointInfo(ts[keypoints[k]], (Keypoints)k);
            }
        }
    }

    /// <summary>Slot <paramref name="index"/> of <see cref="JointInfos"/>.</summary>
    public JointInfo? this[int index] => JointInfos[index];

    /// <summary>The "HipsRoot" helper's record, once <see cref="Initialize"/> made it.</summary>
    internal JointInfo? HipsRoot => _tmpHipsRoot;

    /// <summary>Captures the rest frames from the rig's own keypoint positions and adds the "HipsRoot" and "Hips" helpers.</summary>
    public void Initialize(SkeletonData skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var hipCentre = (skeleton[Keypoints.RHip] + skeleton[Keypoints.LHip]) / 2f;
        var head = Joint(Keypoints.Neck);
        var headRest = Utils.CreateRotation(
            (skeleton[Keypoints.RHip] - skeleton[Keypoints.LHip]).normalized,
            (head.transform.position - hipCentre).normalized);

        var hipFrame = skeleton.GetHipRotation();
        var hips = Joint(Keypoints.MidHip);
        hips.BindPoseInverseRotation = Quaternion.Inverse(hipFrame) * hips.Rotation;

        // The hips are carried through a helper at the hip centre, so the hips bone keeps its own rest offset from it.
        var hipsRoot = new SceneObject("HipsRoot");
        hipsRoot.AddComponent<DontExportTag>();
        hipsRoot.transform.SetParent(hips.transform.parent, worldPositionStays: false);
        hipsRoot.transform.SetPositionAndRotation(hipCentre, Quaternion.identity);
        hipsRoot.transform.localScale = hips.transform.localScale;
        _tmpHipsRoot = new JointInfo(hipsRoot.transform, Keypoints.Unknown);
        _tmpHipsRoot.BindPoseInverseRotation = Quaternion.Inverse(hipFrame) * _tmpHipsRoot.Rotation;

        var hipsCarrier = new SceneObject("Hips").transform;
        hipsCarrier.SetParent(hipsRoot.transform, worldPositionStays: false);
        hipsCarrier.SetPositionAndRotation(hips.transform.position, hips.transform.rotation);

        SetBindInverse(Keypoints.Spine, skeleton.GetSpineRotation());
        SetBindInverse(Keypoints.UpperChest, skeleton.GetUpperChestRotation());
        SetBindInverse(Keypoints.Neck, headRest);
        SetBindInverse(Keypoints.LShoulder, skeleton.GetLShoulderRotation());
        SetBindInverse(Keypoints.RShoulder, skeleton.GetRShoulderRotation());
        SetBindInverse(Keypoints.LHip, skeleton.GetLHipRotation());
        SetBindInverse(Keypoints.RHip, skeleton.GetRHipRotation());
    }

    /// <summary>Poses the rig from one live frame: hips, spine, upper chest, head, arms, legs.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Initialize"/> has not run.</exception>
    public void Solve(SkeletonData rawSkeletonData)
    {
        ArgumentNullException.ThrowIfNull(rawSkeletonData);
        var data = rawSkeletonData;
        var hipsRoot = _tmpHipsRoot ?? throw new InvalidOperationException(nameof(Initialize) + " must run before " + nameof(Solve) + ".");
        var hips = Joint(Keypoints.MidHip);

        hipsRoot.transform.position = data[Keypoints.MidHip];
        hipsRoot.transform.rotation = data.GetHipRotation(out var hipsForward) * hipsRoot.BindPoseInverseRotation;

        // The person's scaling of the hips bone carries over to the helper that places it.
        hipsRoot.transform.localScale = hips.transform.localScale;
        if (hipsRoot.transform.childCount > 0)
        {
            var carrier = hipsRoot.transform.GetChild(0);
            hips.transform.SetPositionAndRotation(carrier.position, carrier.rotation);
        }

        var spine = Joint(Keypoints.Spine);
        spine.transform.rotation = data.GetSpineRotation() * spine.BindPoseInverseRotation;
        var upperChest = Joint(Keypoints.UpperChest);
        upperChest.transform.rotation = data.GetUpperChestRotation() * upperChest.BindPoseInverseRotation;
        var head = Joint(Keypoints.Neck);
        head.transform.rotation = data.GetHeadRotation() * head.BindPoseInverseRotation;

        SolveArm(data, hipsForward, Keypoints.LShoulder, Keypoints.LElbow, Keypoints.LWrist);
        SolveArm(data, hipsForward, Keypoints.RShoulder, Keypoints.RElbow, Keypoints.RWrist);
        SolveLeg(data, hipsForward, Keypoints.LHip, Keypoints.LKnee, Keypoints.LAnkle, Keypoints.LBigToe);
        SolveLeg(data, hipsForward, Keypoints.RHip, Keypoints.RKnee, Keypoints.RAnkle, Keypoints.RBigToe);
    }

    /// <summary>A temporal smoother and predictor of whole frames (three frames ahead); the solve does not apply it.</summary>
    internal SkeletonData FilterSkeleton(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        if (_prevSkeletonData is null)
        {
            _estimate = skeletonData.Clone();
            _prevSkeletonData = skeletonData.Clone();
            return _estimate;
        }

        if (_velocities is null)
        {
            _velocities = new Vector3[skeletonData.Positions.Length];
            for (var i = 0; i < _velocities.Length; i++)
            {
                _velocities[i] = skeletonData[i] - _prevSkeletonData[i];
            }

            _prevSkeletonData = skeletonData.Clone();
            _estimate = skeletonData.Clone();
            return _estimate;
        }

        var t = Mathf.Clamp01(SkeletonConsumer.Live?.TemporalSmooth ?? 0f);
        var estimate = _estimate!;
        var count = Math.Min(skeletonData.Positions.Length, Math.Min(_velocities.Length, Math.Min(_prevSkeletonData.Positions.Length, estimate.Positions.Length)));
        for (var i = 0; i < count; i++)
        {
            var step = skeletonData[i] - _prevSkeletonData[i];
            _velocities[i] = step + (_velocities[i] - step) * t;
            estimate.Positions[i] = _prevSkeletonData[i] + 3f * _velocities[i];
        }

        _prevSkeletonData = skeletonData.Clone();
        return estimate;
    }

    /// <summary>Swings <paramref name="parent"/> about <paramref name="parentPosition"/> so that its child bone points at <paramref name="childPosition"/>.</summary>
    /// <remarks>The test on the raw dot product is in scene units: with bones well under a metre the swing always runs.</remarks>
    private static void LookAt(JointInfo parent, JointInfo child, Vector3 parentPosition, Vector3 childPosition, bool resetRotation)
    {
        if (resetRotation)
        {
            parent.transform.localRotation = parent.LocalRotation;
        }

        var current = child.transform.position - parentPosition;
        var target = childPosition - parentPosition;
        if (Vector3.Dot(current, target) >= 0.999f)
        {
            return;
        }

        var axis = Vector3.Cross(current.normalized, target.normalized).normalized;
        var swing = axis == Vector3.zero ? Quaternion.identity : Quaternion.AngleAxis(Vector3.Angle(current, target), axis);
        parent.transform.rotation = swing * parent.transform.rotation;
    }

    private static void LookAt(JointInfo parent, JointInfo child, Vector3 childPosition, bool resetRotation) =>
        LookAt(parent, child, parent.transform.position, childPosition, resetRotation);

    private void SolveArm(SkeletonData data, Vector3 hipsForward, Keypoints shoulder, Keypoints elbow, Keypoints wrist)
    {
        var upper = Joint(shoulder);
        var lower = Joint(elbow);
        var hand = Joint(wrist);
        upper.transform.position = data[shoulder];
        var frame = data.GetLimbRotation(shoulder, elbow, wrist, out var bend);

        // An elbow pointing forward flips the bend plane: aim only, keeping the upper arm's previous twist.
        if (Vector3.Dot(hipsForward.normalized, bend.normalized) < -0.5f)
        {
            LookAt(upper, lower, data[elbow], resetRotation: false);
        }
        else
        {
            upper.transform.rotation = frame * upper.BindPoseInverseRotation;
        }

        LookAt(lower, hand, data[wrist], resetRotation: true);
        if (!MoveLimbs)
        {
            upper.transform.localPosition = upper.LocalPosition;
        }
    }

    private void SolveLeg(SkeletonData data, Vector3 hipsForward, Keypoints hip, Keypoints knee, Keypoints ankle, Keypoints toe)
    {
        var upper = Joint(hip);
        var lower = Joint(knee);
        var foot = Joint(ankle);
        var toes = Joint(toe);
        upper.transform.position = data[hip];
        var frame = data.GetLimbRotation(hip, knee, ankle, out var bend);

        // A knee not pointing forward enough, or a nearly straight leg, gives no trustworthy bend plane.
        var kneeNotForward = -Vector3.Dot(hipsForward.normalized, bend.normalized) < 0.41f;
        var straight = Vector3.Dot((data[ankle] - data[hip]).normalized, (data[ankle] - data[knee]).normalized) > 0.975f;
        if (kneeNotForward || straight)
        {
            LookAt(upper, lower, data[knee], resetRotation: false);
        }
        else
        {
            upper.transform.rotation = frame * upper.BindPoseInverseRotation;
        }

        LookAt(lower, foot, data[ankle], resetRotation: true);
        var pivot = data[ankle] + GetFeetOffset(knee, ankle, toe) * (data[ankle] - data[knee]).normalized;
        LookAt(foot, toes, pivot, data[toe], resetRotation: true);
        if (!MoveLimbs)
        {
            upper.transform.localPosition = upper.LocalPosition;
        }
    }

    /// <summary>The rig's rest distance along the shin line from the ankle down to the toes' level, less a scaled margin.</summary>
    private float GetFeetOffset(Keypoints knee, Keypoints ankle, Keypoints toe)
    {
        var k = Joint(knee).Position;
        var a = Joint(ankle).Position;
        var t = Joint(toe).Position;
        var p = Utils.ProjectOnVector(k, a, t);
        var consumer = SkeletonConsumer.Live;
        var origin = consumer?.Origin;
        var s = origin is { IsDestroyed: false } ? origin.lossyScale.x : 1f;
        return (p - a).magnitude - s * (consumer?.FeetOffsetScale ?? DefaultFeetOffsetScale);
    }

    private void SetBindInverse(Keypoints keypoint, Quaternion frame)
    {
        var joint = Joint(keypoint);
        joint.BindPoseInverseRotation = Quaternion.Inverse(frame) * joint.Rotation;
    }

    private JointInfo Joint(Keypoints keypoint) =>
        JointInfos[(int)keypoint] ?? throw new InvalidOperationException("No bone is mapped to keypoint " + keypoint + ".");
}
