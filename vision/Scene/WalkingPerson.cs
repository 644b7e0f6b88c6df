using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>The script of one synthetic person: walks a circle, swings the arms and, if told to, waves with the right hand.</summary>
/// <remarks>
/// A pure function of time: the same capture time always gives the same pose, which lets a reader
/// of the stream check a frame against <see cref="VisionScene.Evaluate"/>. Every segment is moved as
/// a rigid chain, so bone lengths stay the same in every frame.
/// </remarks>
internal sealed class WalkingPerson
{
    private const double Tau = 2 * Math.PI;

    // Stride length of one full gait cycle (two steps), in metres.
    private const double StrideLength = 1.3;
    private const float LegSwing = 0.45f;
    private const float KneeFlex = 0.25f;
    private const float ArmSwing = 0.35f;
    private const float ElbowBend = -0.3f;
    private const double WaveFrequency = 1.6;
    private const float WaveAmplitude = 0.45f;
    private const float BodyConfidence = 0.9f;
    private const float HandConfidence = 0.75f;

    // Rest pose of a 1.75 m person in the body frame: x right, y up, z forward, floor at y = 0.
    private static readonly Vector3[] Rest =
    [
        new(0f, 1.63f, 0.10f),     // Nose
        new(0f, 1.47f, 0f),        // Neck
        new(0.19f, 1.44f, 0f),     // RShoulder
        new(0.21f, 1.16f, -0.01f), // RElbow
        new(0.22f, 0.90f, 0.02f),  // RWrist
        new(-0.19f, 1.44f, 0f),    // LShoulder
        new(-0.21f, 1.16f, -0.01f),// LElbow
        new(-0.22f, 0.90f, 0.02f), // LWrist
        new(0f, 0.97f, 0f),        // MidHip
        new(0.10f, 0.95f, 0f),     // RHip
        new(0.11f, 0.52f, 0.02f),  // RKnee
        new(0.11f, 0.09f, -0.01f), // RAnkle
        new(-0.10f, 0.95f, 0f),    // LHip
        new(-0.11f, 0.52f, 0.02f), // LKnee
        new(-0.11f, 0.09f, -0.01f),// LAnkle
        new(0.035f, 1.67f, 0.08f), // REye
        new(-0.035f, 1.67f, 0.08f),// LEye
        new(0.075f, 1.64f, 0f),    // REar
        new(-0.075f, 1.64f, 0f),   // LEar
        new(-0.10f, 0.02f, 0.18f), // LBigToe
        new(-0.15f, 0.02f, 0.15f), // LSmallToe
        new(-0.11f, 0.03f, -0.06f),// LHeel
        new(0.10f, 0.02f, 0.18f),  // RBigToe
        new(0.15f, 0.02f, 0.15f),  // RSmallToe
        new(0.11f, 0.03f, -0.06f), // RHeel
    ];

    private const int RShoulder = 2, RElbow = 3, RWrist = 4, LShoulder = 5, LElbow = 6, LWrist = 7;
    private const int RHip = 9, RKnee = 10, RAnkle = 11, LHip = 12, LKnee = 13, LAnkle = 14;
    private const int LBigToe = 19, LSmallToe = 20, LHeel = 21, RBigToe = 22, RSmallToe = 23, RHeel = 24;
    private const int RightHandOffset = 25, LeftHandOffset = 46;

    private readonly Vector3 _centre;
    private readonly double _radius;
    private readonly double _speed;
    private readonly double _phase;
    private readonly float _scale;

    internal WalkingPerson(string id, Vector3 centre, double radius, double speed, double phase, float scale, bool waves)
    {
        Id = id;
        _centre = centre;
        _radius = radius;
        _speed = speed;
        _phase = phase;
        _scale = scale;
        Waves = waves;
    }

    internal string Id { get; }

    internal bool Waves { get; }

    internal PersonPose Evaluate(double time)
    {
        // Angles are reduced in double before they become floats: capture times are about 1.7e9 s,
        // far beyond what a float angle could resolve.
        var angle = _phase + Math.IEEERemainder(_speed / _radius * time, Tau);
        var gait = (float)Math.IEEERemainder(Math.Abs(_speed) / StrideLength * Tau * time, Tau);
        var wave = (float)Math.IEEERemainder(WaveFrequency * Tau * time, Tau);

        var local = new Vector3[PersonPose.BodyJointCount];
        Array.Copy(Rest, local, Rest.Length);
        MoveLeg(local, RHip, RKnee, RAnkle, [RHeel, RBigToe, RSmallToe], gait);
        MoveLeg(local, LHip, LKnee, LAnkle, [LHeel, LBigToe, LSmallToe], gait + MathF.PI);
        MoveSwingingArm(local, LShoulder, LElbow, LWrist, -ArmSwing * MathF.Sin(gait));
        if (Waves)
            MoveWavingArm(local, RShoulder, RElbow, RWrist, WaveAmplitude * MathF.Sin(wave));
        else
            MoveSwingingArm(local, RShoulder, RElbow, RWrist, ArmSwing * MathF.Sin(gait));

        var rightHandLocal = HandModel.Orient(
            local[RWrist] - local[RElbow], Waves ? -Vector3.UnitX : Vector3.UnitZ);
        var leftHandLocal = HandModel.Orient(local[LWrist] - local[LElbow], Vector3.UnitZ);

        // Into the anchor frame: scale about the floor point, turn to the heading, move onto the path.
        var position = _centre + new Vector3((float)(_radius * Math.Cos(angle)), 0f, (float)(_radius * Math.Sin(angle)));
        var direction = Math.Sign(_speed) * new Vector3((float)-Math.Sin(angle), 0f, (float)Math.Cos(angle));
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        var bob = new Vector3(0f, 0.015f * MathF.Cos(2 * gait), 0f);

        var joints = new Vector3[PersonPose.JointCount];
        for (var i = 0; i < local.Length; i++)
            joints[i] = position + Vector3.Transform((local[i] + bob) * _scale, heading);

        var rightRotation = heading * rightHandLocal;
        var leftRotation = heading * leftHandLocal;
        var rightHand = ScaleAbout(HandModel.Place(joints[RWrist], rightRotation, isLeft: false), joints[RWrist]);
        var leftHand = ScaleAbout(HandModel.Place(joints[LWrist], leftRotation, isLeft: true), joints[LWrist]);
        for (var k = 0; k < HandModel.ModelToHand.Length; k++)
        {
            joints[RightHandOffset + k] = rightHand[HandModel.ModelToHand[k]];
            joints[LeftHandOffset + k] = leftHand[HandModel.ModelToHand[k]];
        }

        var confidences = new float[PersonPose.JointCount];
        Array.Fill(confidences, BodyConfidence, 0, PersonPose.BodyJointCount);
        Array.Fill(confidences, HandConfidence, PersonPose.BodyJointCount, PersonPose.JointCount - PersonPose.BodyJointCount);

        return new PersonPose(Id, joints, leftHand, rightHand, leftRotation, rightRotation, heading, confidences);
    }

    private Vector3[] ScaleAbout(Vector3[] points, Vector3 origin)
    {
        for (var i = 0; i < points.Length; i++)
            points[i] = origin + ((points[i] - origin) * _scale);
        return points;
    }

    private static void MoveLeg(Vector3[] pose, int hip, int knee, int ankle, int[] foot, float gait)
    {
        // About x, a positive angle swings a hanging segment backwards.
        var thigh = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -LegSwing * MathF.Sin(gait));
        var shin = thigh * Quaternion.CreateFromAxisAngle(Vector3.UnitX, KneeFlex * (1f - MathF.Cos(gait)));
        var kneeAt = pose[hip] + Vector3.Transform(pose[knee] - pose[hip], thigh);
        var ankleAt = kneeAt + Vector3.Transform(pose[ankle] - pose[knee], shin);
        foreach (var j in foot)
            pose[j] = ankleAt + Vector3.Transform(pose[j] - pose[ankle], shin);
        pose[knee] = kneeAt;
        pose[ankle] = ankleAt;
    }

    private static void MoveSwingingArm(Vector3[] pose, int shoulder, int elbow, int wrist, float swing)
    {
        var upper = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        var fore = upper * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ElbowBend);
        var elbowAt = pose[shoulder] + Vector3.Transform(pose[elbow] - pose[shoulder], upper);
        pose[wrist] = elbowAt + Vector3.Transform(pose[wrist] - pose[elbow], fore);
        pose[elbow] = elbowAt;
    }

    private static void MoveWavingArm(Vector3[] pose, int shoulder, int elbow, int wrist, float wave)
    {
        // Upper arm out to the side and a little up, forearm upright and rocking about the forward axis.
        var upperLength = Vector3.Distance(pose[shoulder], pose[elbow]);
        var foreLength = Vector3.Distance(pose[elbow], pose[wrist]);
        var elbowAt = pose[shoulder] + (upperLength * Vector3.Normalize(new Vector3(0.9f, 0.35f, 0.1f)));
        var forearm = Vector3.Transform(Vector3.Normalize(new Vector3(0f, 1f, 0.15f)), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wave));
        pose[elbow] = elbowAt;
        pose[wrist] = elbowAt + (foreLength * forearm);
    }
}
