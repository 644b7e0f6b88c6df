/*
 * Fits the avatar to the tracked body and keeps the segment lengths that the pose rebuild works
 * with. ApplyAutoScale checks the frame, then either sets one scale on the root bone from a median
 * of samples or scales the hips and single limb segments. Both ways compare distances in
 * _rawPositions with _originalJointLengths, so a ratio is relative to the unscaled avatar and does
 * not compound. After the bones change, MeasureBodyLengths refreshes _currentJointLengths, which
 * SetPose reads in the next Update. A frame must have gone through Update first, since the
 * distances come from the positions it stores.
 */
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class Person
{
    // The caller-tagged log lines of the scaling carry this source name, whichever file the code sits in.
    private const string LogSource = nameof(Person);

    // Share of the way from the current uniform scale to the samples' median taken at each recomputation.
    private const float UniformScaleStep = 0.25f;

    /// <summary>
    /// Smoothed per-joint velocity used by Predict. Update allocates it on the first frame and
    /// again when the joint count changes, so momentum then restarts from zero.
    /// </summary>
    private Vector3[]? _momentum;

    /// <summary>One body-scaling step in <paramref name="mode"/>; nothing for <see cref="AutoScaleMode.Disabled"/> or a frame lacking a body joint.</summary>
    public void ApplyAutoScale(AutoScaleMode mode)
    {
        if (mode == AutoScaleMode.Disabled)
        {
            return;
        }

        if (_originalJointLengths is null)
        {
            EngineLog.Error("Cannot apply auto scale on person. Joint lengths are not set.");
            return;
        }

        // All or nothing: a listed joint that is beyond the frame's length or exactly at the
        // origin counts as untracked, and the step ends before any bone or flag changes.
        foreach (var joint in SkeletonConsumer.NoneZeroJointsForAutoScale)
        {
            if (joint >= _rawPositions.Length || _rawPositions[joint] == Vector3.zero)
            {
                return;
            }
        }

        // Set before the sample is judged, so it is true even when the step below rejects its
        // measurement.
        IsAutoScaled = true;
        if (mode == AutoScaleMode.NonUniform)
        {
            ApplyAutoNonUniformScale(mode);
        }
        else
        {
            ApplyUniformScale();
        }
    }

    /// <summary>One non-uniform step: the hips from the torso, each upper arm, forearm, thigh and shin from its own length.</summary>
    /// <param name="mode">Not used.</param>
    public void ApplyAutoNonUniformScale(AutoScaleMode mode)
    {
        _ = mode;
        var o = _originalJointLengths;
        if (o is null)
        {
            EngineLog.Error("Cannot apply auto scale on person. Joint lengths are not set.");
            return;
        }

        var scale = _noneUniformScale;
        var a = RawDistance(Joints.MidHip, Joints.LShoulder);
        var b = RawDistance(Joints.MidHip, Joints.RShoulder);
        var minTorso = PersonSettings.MinTorsoSpanInMeters;
        var maxTorso = PersonSettings.MaxTorsoSpanInMeters;
        if (Utils.InRange(a, minTorso, maxTorso) && Utils.InRange(b, minTorso, maxTorso))
        {
            // Mean of the two torso ratios. With original lengths of 0.5 on both sides and
            // measured 0.55 and 0.60, this gives 0.55 + 0.60 = 1.15 before smoothing.
            scale.Hips.ApplyScale(0.5f * a / o[Joints.LShoulder] + 0.5f * b / o[Joints.RShoulder]);
        }

        // Read after the hips step because the limbs are divided by it. If the torso was out of
        // range, this is the last applied scale, or 1 when there was none.
        var h = scale.Hips.Scale;
        // The span limits are halved because each is tested against one of a limb's two segments:
        // a minimum arm span of 0.4 asks at least 0.2 of the upper arm and of the forearm.
        var armMin = 0.5f * PersonSettings.MinArmSpanInMeters;
        var armMax = 0.5f * PersonSettings.MaxArmSpanInMeters;
        var legMin = 0.5f * PersonSettings.MinLegSpanInMeters;
        var legMax = 0.5f * PersonSettings.MaxLegSpanInMeters;

        ScaleSegment(scale.LeftShoulder, Joints.LShoulder, Joints.LElbow, armMin, armMax, h);
        ScaleSegment(scale.LeftElbow, Joints.LElbow, Joints.LWrist, armMin, armMax, h);
        ScaleSegment(scale.LeftHip, Joints.LHip, Joints.LKnee, legMin, legMax, h);
        ScaleSegment(scale.LeftKnee, Joints.LKnee, Joints.LAnkle, legMin, legMax, h);
        ScaleSegment(scale.RightShoulder, Joints.RShoulder, Joints.RElbow, armMin, armMax, h);
        ScaleSegment(scale.RightElbow, Joints.RElbow, Joints.RWrist, armMin, armMax, h);
        ScaleSegment(scale.RightHip, Joints.RHip, Joints.RKnee, legMin, legMax, h);
        ScaleSegment(scale.RightKnee, Joints.RKnee, Joints.RAnkle, legMin, legMax, h);

        MeasureBodyLengths(_currentJointLengths);
    }

    /// <summary>Undoes the uniform scale and the hips scale and forgets the uniform samples; limb lengths keep their scaled values.</summary>
    public void ResetScale()
    {
        // The bones go back first, because the measurement at the end reads world positions and
        // must see the restored scales.
        _rootBone.localScale = _rootBoneInitialScale;
        _noneUniformScale.Reset();
        _uniformScaleSamples.Clear();
        IsAutoScaled = false;
        MeasureBodyLengths(_currentJointLengths);
    }

    /// <summary>
    /// Scales the segment that starts at the sample's bone and ends at joint "to", where its
    /// original length is stored. The hips' scale already enlarges the limbs below, so it is
    /// divided out: 0.33 measured against 0.30 is 1.1, and with hips at 1.1 the segment itself gets
    /// 1.0. A length out of range leaves the previous scale in place.
    /// </summary>
    private void ScaleSegment(NonUniformScale.JointSamples sample, int from, int to, float min, float max, float hipsScale)
    {
        var d = RawDistance(from, to);
        if (Utils.InRange(d, min, max))
        {
            sample.ApplyScale(d / _originalJointLengths![to] / hipsScale);
        }
    }

    private void ApplyUniformScale()
    {
        var o = _originalJointLengths!;
        // Freezes the scale once the list holds one sample more than the maximum; ResetScale
        // empties the list and lets sampling start again.
        if (_uniformScaleSamples.Count > PersonSettings.AutoScaleMaxSamples)
        {
            return;
        }

        var leftArm = (RawDistance(Joints.LShoulder, Joints.LElbow) + RawDistance(Joints.LElbow, Joints.LWrist))
            / (o[Joints.LElbow] + o[Joints.LWrist]);
        var rightArm = (RawDistance(Joints.RShoulder, Joints.RElbow) + RawDistance(Joints.RElbow, Joints.RWrist))
            / (o[Joints.RElbow] + o[Joints.RWrist]);
        var leftLeg = (RawDistance(Joints.LHip, Joints.LKnee) + RawDistance(Joints.LKnee, Joints.LAnkle))
            / (o[Joints.LKnee] + o[Joints.LAnkle]);
        var rightLeg = (RawDistance(Joints.RHip, Joints.RKnee) + RawDistance(Joints.RKnee, Joints.RAnkle))
            / (o[Joints.RKnee] + o[Joints.RAnkle]);
        // Shoulder width weighs as much as the four limbs together. A shoulder ratio of 1.2 with
        // limb ratios 1.0, 1.0, 1.1 and 1.1 gives 0.6 + 0.525 = 1.125.
        var s = 0.5f * RawDistance(Joints.LShoulder, Joints.RShoulder) / _originalShouldersSpan
            + 0.5f * 0.25f * (leftArm + rightArm + leftLeg + rightLeg);

        if (!Utils.InRange(s, PersonSettings.MinAutoScale, PersonSettings.MaxAutoScale))
        {
            this.Log("Ignoring scale, calculated scale is not valid: " + s.ToString(CultureInfo.InvariantCulture), callerFilePath: LogSource);
            return;
        }

        _uniformScaleSamples.Add(s);
        var n = _uniformScaleSamples.Count;
        var modulo = PersonSettings.AutoScaleSamplesModulo;
        // With modulo 10 and a maximum of 100, the scale is recomputed at 10, 20, up to 100
        // samples, and a last time at 101. A modulo of 0 leaves only that last one.
        var isMultiple = modulo != 0 && n % modulo == 0;
        if (!isMultiple && n <= PersonSettings.AutoScaleMaxSamples)
        {
            return;
        }

        _uniformScaleSamples.Sort();
        // For an even count this is the upper of the two middle values: 10 samples give index 5,
        // the sixth smallest.
        var median = _uniformScaleSamples[n / 2];
        // Moves a quarter of the way to soften jumps: from 1 with a median of 1.2 the scale
        // becomes 1.05, then 1.0875 if the median holds.
        _uniformScale = Mathf.Lerp(_uniformScale, median, UniformScaleStep);
        _rootBone.localScale = _uniformScale * _rootBoneInitialScale;
        MeasureBodyLengths(_currentJointLengths);
    }

    /// <summary>
    /// Uses the incoming joints, not the rebuilt pose, whose lengths are the avatar's own. When
    /// prediction is on, Predict has already shifted these positions.
    /// </summary>
    private float RawDistance(int a, int b) => Vector3.Distance(_rawPositions[a], _rawPositions[b]);

    /// <summary>Measures the body entries of a segment-length table and the foot offset on the avatar as it stands.</summary>
    private void MeasureBodyLengths(float[] lengths)
    {
        var bones = BodyBones();
        // The torso lengths start midway between the thigh bones, matching how Update places the
        // MidHip joint from which it rebuilds the shoulders.
        var midHip = Midpoint(bones.RightHip.position, bones.LeftHip.position);

        lengths[Joints.RShoulder] = Vector3.Distance(midHip, bones.RightShoulder.position);
        lengths[Joints.RElbow] = Distance(bones.RightShoulder, bones.RightElbow);
        lengths[Joints.RWrist] = Distance(bones.RightElbow, bones.RightWrist);
        lengths[Joints.LShoulder] = Vector3.Distance(midHip, bones.LeftShoulder.position);
        lengths[Joints.LElbow] = Distance(bones.LeftShoulder, bones.LeftElbow);
        lengths[Joints.LWrist] = Distance(bones.LeftElbow, bones.LeftWrist);

        lengths[Joints.RHip] = Distance(bones.RightHip, bones.Hips);
        lengths[Joints.RKnee] = Distance(bones.RightHip, bones.RightKnee);
        lengths[Joints.RAnkle] = Distance(bones.RightKnee, bones.RightFoot);
        lengths[Joints.RBigToe] = Distance(bones.RightFoot, FirstChild(bones.RightFoot));
        lengths[Joints.LHip] = Distance(bones.LeftHip, bones.Hips);
        lengths[Joints.LKnee] = Distance(bones.LeftHip, bones.LeftKnee);
        lengths[Joints.LAnkle] = Distance(bones.LeftKnee, bones.LeftFoot);
        lengths[Joints.LBigToe] = Distance(bones.LeftFoot, FirstChild(bones.LeftFoot));

        // Taken from the left foot only, yet OffsetFoot applies it to both. It is a world height
        // difference, so it depends on the avatar's scale and current foot pose.
        _feetYOffset = FirstChild(bones.LeftFoot).position.y - bones.LeftFoot.position.y;
    }

    private static float Distance(Transform a, Transform b) => Vector3.Distance(a.position, b.position);

    /// <summary>
    /// Stands in for the toe joint; a foot bone without children ends the measurement with an
    /// exception.
    /// </summary>
    private static Transform FirstChild(Transform bone) =>
        bone.childCount > 0 ? bone.GetChild(0) : throw new NullReferenceException("request child for bone transform " + bone.name + " is null");

    /// <summary>The avatar's key body bones: those of its bone record, each missing entry taken from the humanoid rig.</summary>
    private BodyBoneSet BodyBones()
    {
        var record = _kelvoChar.Bones;
        // A destroyed bone counts as missing, so a stale record entry falls back to the rig.
        Transform Pick(Transform? fromRecord, HumanBodyBones bone) =>
            fromRecord is { IsDestroyed: false } t ? t : RequiredBone(bone);

        // Each joint is named by the rig bone that starts there, so the elbow is the lower arm and
        // the knee the lower leg.
        return new BodyBoneSet(
            Hips: Pick(record?.Hips, HumanBodyBones.Hips),
            LeftHip: Pick(record?.LeftHip, HumanBodyBones.LeftUpperLeg),
            LeftKnee: Pick(record?.LeftKnee, HumanBodyBones.LeftLowerLeg),
            LeftFoot: Pick(record?.leftFoot, HumanBodyBones.LeftFoot),
            RightHip: Pick(record?.RightHip, HumanBodyBones.RightUpperLeg),
            RightKnee: Pick(record?.RightKnee, HumanBodyBones.RightLowerLeg),
            RightFoot: Pick(record?.rightFoot, HumanBodyBones.RightFoot),
            LeftShoulder: Pick(record?.LeftShoulder, HumanBodyBones.LeftUpperArm),
            LeftElbow: Pick(record?.LeftElbow, HumanBodyBones.LeftLowerArm),
            LeftWrist: Pick(record?.LeftWrist, HumanBodyBones.LeftHand),
            RightShoulder: Pick(record?.RightShoulder, HumanBodyBones.RightUpperArm),
            RightElbow: Pick(record?.RightElbow, HumanBodyBones.RightLowerArm),
            RightWrist: Pick(record?.RightWrist, HumanBodyBones.RightHand));
    }

    private readonly record struct BodyBoneSet(
        Transform Hips,
        Transform LeftHip,
        Transform LeftKnee,
        Transform LeftFoot,
        Transform RightHip,
        Transform RightKnee,
        Transform RightFoot,
        Transform LeftShoulder,
        Transform LeftElbow,
        Transform LeftWrist,
        Transform RightShoulder,
        Transform RightElbow,
        Transform RightWrist);
}
