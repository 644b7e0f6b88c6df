using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>One synthetic person's pose at one moment, in metres in the anchor frame (left-handed, y up, z forward).</summary>
/// <remarks>A fresh snapshot per <see cref="VisionScene.Evaluate"/>; nothing changes it afterwards, so any thread may read it.</remarks>
public sealed class PersonPose
{
    /// <summary>Joints of the 67-joint model: 25 body keypoints in BODY_25 order, the right hand's 21, then the left hand's 21.</summary>
    public const int JointCount = 67;

    /// <summary>Body keypoints at the start of <see cref="Joints"/>.</summary>
    public const int BodyJointCount = 25;

    /// <summary>Joints of one hand in the headset's hand order (wrist, thumb trapezium ... little tip).</summary>
    public const int HandJointCount = 23;

    internal PersonPose(string id, Vector3[] joints, Vector3[] leftHand, Vector3[] rightHand,
        Quaternion leftHandRotation, Quaternion rightHandRotation, Quaternion headRotation, float[] confidences)
    {
        Id = id;
        JointArray = joints;
        LeftHandArray = leftHand;
        RightHandArray = rightHand;
        LeftHandRotation = leftHandRotation;
        RightHandRotation = rightHandRotation;
        HeadRotation = headRotation;
        ConfidenceArray = confidences;
    }

    /// <summary>The person's skeleton id, the same in every frame.</summary>
    public string Id { get; }

    /// <summary>All 67 joint positions, in the model's order.</summary>
    public IReadOnlyList<Vector3> Joints => JointArray;

    /// <summary>The left hand's 23 joint positions in the headset's hand order.</summary>
    public IReadOnlyList<Vector3> LeftHand => LeftHandArray;

    /// <summary>The right hand's 23 joint positions in the headset's hand order.</summary>
    public IReadOnlyList<Vector3> RightHand => RightHandArray;

    /// <summary>Orientation of the left hand (x across the palm towards the thumb, y along the fingers).</summary>
    public Quaternion LeftHandRotation { get; }

    /// <summary>Orientation of the right hand, as <see cref="LeftHandRotation"/>.</summary>
    public Quaternion RightHandRotation { get; }

    /// <summary>The head's rotation in the anchor frame (the walking heading).</summary>
    public Quaternion HeadRotation { get; }

    /// <summary>One confidence per joint of <see cref="Joints"/>, all above 0.</summary>
    public IReadOnlyList<float> Confidences => ConfidenceArray;

    internal Vector3[] JointArray { get; }
    internal Vector3[] LeftHandArray { get; }
    internal Vector3[] RightHandArray { get; }
    internal float[] ConfidenceArray { get; }
}
