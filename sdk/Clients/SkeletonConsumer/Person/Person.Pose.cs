using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class Person
{
    // Share of the new velocity sample that the prediction's momentum takes each update.
    private const float MomentumGain = 0.35f;

    // Ground heights at or below this disable the floor clamp.
    private const float NoGroundBelow = -100f;

    /// <summary>Takes in one skeleton frame: rebuilds the pose with the avatar's segment lengths, then smooths, repairs and predicts.</summary>
    /// <param name="positions">The frame's joints in scene space (25, or 67 with hands); copied, not kept.</param>
    /// <remarks>Allocates only when the joint count changes; a frame with fewer than 67 joints skips the hands.</remarks>
    /// <exception cref="ArgumentNullException">No positions.</exception>
    /// <exception cref="ArgumentException">Fewer than the 25 body joints.</exception>
    public void Update(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length < Joints.CountWithoutHands)
        {
            throw new ArgumentException("A skeleton frame needs at least the 25 body joints.", nameof(positions));
        }

        LastUpdate = Now;
        var n = positions.Length;
        if (_prevPositions is null || _prevPositions.Length != n || _positions is null)
        {
            _prevPositions = new Vector3[n];
            _positions = new Vector3[n];
            _rawPositions = new Vector3[n];
            _momentum = new Vector3[n];
            Array.Copy(positions, _positions, n);
        }

        Array.Copy(_positions, _prevPositions, n);
        Array.Copy(positions, _rawPositions, n);

        var p = _positions;
        var q = _prevPositions;
        p[Joints.MidHip] = Midpoint(positions[Joints.RHip], positions[Joints.LHip]);

        RebuildLegs();

        // Knees are always half last frame's: they jitter most and nothing else steadies them.
        p[Joints.LKnee] = 0.5f * p[Joints.LKnee] + 0.5f * q[Joints.LKnee];
        p[Joints.RKnee] = 0.5f * p[Joints.RKnee] + 0.5f * q[Joints.RKnee];

        RebuildArms();
        if (positions.Length >= JointCount && p.Length >= JointCount)
        {
            RebuildHands();
        }

        p[Joints.Neck] = Midpoint(p[Joints.RShoulder], p[Joints.LShoulder]);
        RebuildHead();

        ClampToGround(p);
        Smooth(p, q);
        RepairNonFinite(p, q);
        SmoothHead(p, q);
        Predict();
    }

    /// <summary>Late step: label visibility, avatar solve, then wrist and finger rotations from the rebuilt pose.</summary>
    public void LateUpdate()
    {
        if (_idLabel is { IsDestroyed: false })
        {
            _idLabel.SetActive(PersonSettings.ShowPersonId);
        }

        if (!PersonSettings.UpdateIk)
        {
            return;
        }

        var leftHand = HandBone(Joints.LeftWrist);
        var rightHand = HandBone(Joints.RightWrist);
        var leftLocal = leftHand?.localRotation ?? Quaternion.identity;
        var rightLocal = rightHand?.localRotation ?? Quaternion.identity;

        if (LastSkeleton is not null)
        {
            _kelvoChar.MoveLimbs = PersonSettings.MoveLimbs;
            _kelvoChar.Solve(_rawPositions);
        }

        UpdateHandRotations();

        if (PersonSettings.SendActivePersonHands)
        {
            // The hands report sends the headset's own wrist pose; keep it rather than the rebuilt one.
            if (leftHand is not null)
            {
                leftHand.localRotation = leftLocal;
            }

            if (rightHand is not null)
            {
                rightHand.localRotation = rightLocal;
            }
        }
    }

    /// <summary>Turns the avatar's head: the neck back to its initial local rotation, the head to <paramref name="rotation"/> times its initial world rotation.</summary>
    public void SetHeadRotation(Quaternion rotation)
    {
        NeckJoint.localRotation = _neckInitLocalRotation;
        HeadJoint.rotation = rotation * _headInitRotation;
    }

    /// <summary>The head's world rotation relative to its orientation at construction.</summary>
    public Quaternion GetHeadRotation() => HeadJoint.rotation * Quaternion.Inverse(_headInitRotation);

    /// <summary>Mean of the last skeleton's joint confidences above 0; -1 without a last skeleton, without a stream reply, or with no value above 0.</summary>
    public float GetAverageConfidence()
    {
        var bytes = LastSkeleton?.skeletonReply?.Confidence;
        if (bytes is null || bytes.Length < sizeof(float))
        {
            return -1f;
        }

        // A peer may send a ragged byte count; the trailing partial value is ignored.
        var values = bytes.ToByteArray().ConvertToArray<float>(0, bytes.Length - (bytes.Length % sizeof(float)));
        var sum = 0.0;
        var count = 0;
        foreach (var value in values)
        {
            if (value > 0f)
            {
                sum += value;
                count++;
            }
        }

        return count == 0 ? -1f : (float)(sum / count);
    }

    private void RebuildLegs()
    {
        SetPose(Joints.MidHip, Joints.RHip, 1f);
        SetPose(Joints.RHip, Joints.RKnee, 1f);
        SetPose(Joints.RKnee, Joints.RAnkle, 1f);
        SetPose(Joints.RAnkle, Joints.RBigToe, 1f);
        OffsetFoot(Joints.RKnee, Joints.RAnkle, Joints.RBigToe);

        SetPose(Joints.MidHip, Joints.LHip, 1f);
        SetPose(Joints.LHip, Joints.LKnee, 1f);
        SetPose(Joints.LKnee, Joints.LAnkle, 1f);
        SetPose(Joints.LAnkle, Joints.LBigToe, 1f);
        OffsetFoot(Joints.LKnee, Joints.LAnkle, Joints.LBigToe);
    }

    private void RebuildArms()
    {
        var stretch = PersonSettings.ArmStretch;
        SetPose(Joints.MidHip, Joints.RShoulder, 1f);
        SetPose(Joints.RShoulder, Joints.RElbow, stretch);
        SetPose(Joints.RElbow, Joints.RWrist, stretch);
        SetPose(Joints.MidHip, Joints.LShoulder, 1f);
        SetPose(Joints.LShoulder, Joints.LElbow, stretch);
        SetPose(Joints.LElbow, Joints.LWrist, stretch);
    }

    private void RebuildHands()
    {
        var stretch = PersonSettings.ArmStretch;
        SetPose(Joints.LElbow, Joints.LeftWrist, stretch);
        SetPose(Joints.RElbow, Joints.RightWrist, stretch);

        foreach (var offset in Joints.RightLeftOffset)
        {
            for (var i = 0; i + 1 < Joints.HandWristPairs.Length; i += 2)
            {
                SetPose(offset + Joints.HandWristPairs[i], offset + Joints.HandWristPairs[i + 1], 1f);
            }

            for (var i = 0; i + 1 < Joints.HandStrips.Length; i += 2)
            {
                for (var k = Joints.HandStrips[i] + 1; k <= Joints.HandStrips[i + 1]; k++)
                {
                    SetPose(offset + k - 1, offset + k, 1f);
                }
            }
        }

        // The hand roots hang from the elbows; carry each hand onto its body wrist, keeping the rebuilt shape.
        MoveHand(Joints.LeftWrist, Joints.LWrist);
        MoveHand(Joints.RightWrist, Joints.RWrist);
    }

    private void MoveHand(int handRoot, int bodyWrist)
    {
        var p = _positions!;
        var shift = p[bodyWrist] - p[handRoot];
        for (var i = handRoot; i < handRoot + 21; i++)
        {
            p[i] += shift;
        }
    }

    private void RebuildHead()
    {
        SetPose(Joints.Neck, Joints.Nose, 1f);
        SetPose(Joints.Nose, Joints.LEye, 1f);
        SetPose(Joints.Nose, Joints.REye, 1f);
        SetPose(Joints.LEye, Joints.LEar, 1f);
        SetPose(Joints.REye, Joints.REar, 1f);
    }

    private void SetPose(int parent, int child, float factor)
    {
        var p = _positions!;
        var r = _rawPositions;
        if (PersonSettings.UseRawPositions)
        {
            p[child] = r[child];
            return;
        }

        p[child] = p[parent] + (r[child] - r[parent]).normalized * (_currentJointLengths[child] * factor);
    }

    private void OffsetFoot(int knee, int ankle, int toe)
    {
        var p = _positions!;
        p[toe] += (p[knee] - p[ankle]).normalized * (PersonSettings.FeetOffsetScale * _feetYOffset);
    }

    private static void ClampToGround(Vector3[] p)
    {
        var ground = PersonSettings.GroundY;
        if (!(ground > NoGroundBelow))
        {
            return;
        }

        for (var i = 0; i < p.Length; i++)
        {
            if (p[i].y < ground)
            {
                p[i].y = ground;
            }
        }
    }

    private static void Smooth(Vector3[] p, Vector3[] q)
    {
        var weight = PersonSettings.TemporalSmooth;
        if (!(weight > 0f))
        {
            return;
        }

        for (var i = 0; i < p.Length; i++)
        {
            p[i] = Vector3.Lerp(p[i], q[i], weight);
        }
    }

    private static void SmoothHead(Vector3[] p, Vector3[] q)
    {
        var weight = PersonSettings.HeadTemporalSmooth;
        if (!(weight > 0f))
        {
            return;
        }

        foreach (var i in Joints.HeadJoints)
        {
            p[i] = Vector3.Lerp(p[i], q[i], weight);
        }
    }

    // One bad coordinate would otherwise poison every later frame through the smoothing and the prediction.
    private static void RepairNonFinite(Vector3[] p, Vector3[] q)
    {
        for (var i = 0; i < p.Length; i++)
        {
            ref var v = ref p[i];
            if (!float.IsFinite(v.x))
            {
                v.x = q[i].x;
            }

            if (!float.IsFinite(v.y))
            {
                v.y = q[i].y;
            }

            if (!float.IsFinite(v.z))
            {
                v.z = q[i].z;
            }
        }
    }

    private void Predict()
    {
        var weight = PersonSettings.PredictionWeight;
        if (!(weight > 0f))
        {
            return;
        }

        var r = _rawPositions;
        var q = _prevPositions!;
        var m = _momentum!;
        for (var i = 0; i < r.Length; i++)
        {
            m[i] += (r[i] - q[i] - m[i]) * MomentumGain;
            r[i] += m[i].normalized * (weight * m[i].magnitude);
        }
    }

    private Transform? HandBone(int joint) =>
        _handTransformByJointIndex.TryGetValue(joint, out var bone) ? bone : null;
}
