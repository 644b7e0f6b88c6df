using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A snapshot of one rig joint, taken when it is made; the retargeting code owns and updates it.</summary>
/// <remarks>Serializable so a copied character's solver gets its own records, bound to the copy's joints.</remarks>
[Serializable]
public class JointInfo
{
    /// <summary>Records the joint's current pose.</summary>
    public JointInfo(Transform joint, Keypoints keypoint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        transform = joint;
        Keypoint = keypoint;
        BindPose = joint.localToWorldMatrix;
        Position = joint.position;
        Rotation = joint.rotation;
        LossyScale = joint.lossyScale;
        LocalPosition = joint.localPosition;
        LocalRotation = joint.localRotation;
        LocalScale = joint.localScale;
        BindPoseInverseRotation = Quaternion.identity;
    }

#pragma warning disable IDE1006 // The rig joint keeps the engine's lower-case name.
    /// <summary>The rig joint.</summary>
    public Transform transform;
#pragma warning restore IDE1006

    /// <summary>The keypoint the joint follows.</summary>
    public Keypoints Keypoint;

    /// <summary>Local-to-world matrix at construction.</summary>
    public Matrix4x4 BindPose;

    /// <summary>World position.</summary>
    public Vector3 Position;

    /// <summary>World rotation.</summary>
    public Quaternion Rotation;

    /// <summary>World scale.</summary>
    public Vector3 LossyScale;

    /// <summary>Local position.</summary>
    public Vector3 LocalPosition;

    /// <summary>Local rotation.</summary>
    public Quaternion LocalRotation;

    /// <summary>Local scale.</summary>
    public Vector3 LocalScale;

    /// <summary>Inverse rotation of the bind pose; identity at construction.</summary>
    public Quaternion BindPoseInverseRotation;
}
