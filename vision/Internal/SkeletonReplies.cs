using Kelvo.GRPC.ZAV;

namespace Kelvo.VisionServer.Internal;

/// <summary>Builds the skeleton message of one person in one frame.</summary>
internal static class SkeletonReplies
{
    private const int RightWristJoint = 25;
    private const int LeftWristJoint = 46;

    /// <summary>The scripted pose, with the head, hands and controllers a wearer relayed for this id laid over it.</summary>
    /// <remarks>
    /// The body stays the scripted one: the cameras see it. What a headset knows better (its head, its
    /// hand joints, its controllers) travels back to every other headset in the same-named fields.
    /// </remarks>
    internal static SkeletonReply Build(PersonPose pose, string anchorId, double captureTime,
        HandsInfoRequest? hands, MultiControllerInfoRequest? controllers)
    {
        var reply = new SkeletonReply
        {
            Id = pose.Id,
            AnchorId = anchorId,
            Positions = PackedFloats.Vectors(pose.JointArray),
            LeftHandRotation = PackedFloats.Rotations(pose.LeftHandRotation, PersonPose.HandJointCount),
            RightHandRotation = PackedFloats.Rotations(pose.RightHandRotation, PersonPose.HandJointCount),
            HasHeadLocalRotation = true,
            HeadLocalRotation = pose.HeadRotation.ToWire(),
            HasWristPositions = true,
            LeftWristPosition = pose.JointArray[LeftWristJoint].ToWire(),
            RightWristPosition = pose.JointArray[RightWristJoint].ToWire(),
            LeftHandPositions = PackedFloats.Vectors(pose.LeftHandArray),
            RightHandPositions = PackedFloats.Vectors(pose.RightHandArray),
            CaptureTime = captureTime,
            Confidence = PackedFloats.Floats(pose.ConfidenceArray),
        };

        if (hands is not null)
            LayOver(reply, hands);
        if (controllers is not null)
            reply.MultiControllerInfo = controllers.Clone();
        return reply;
    }

    private static void LayOver(SkeletonReply reply, HandsInfoRequest hands)
    {
        if (hands.HeadLocalRotation is not null)
            reply.HeadLocalRotation = hands.HeadLocalRotation.Clone();
        if (hands.LeftWristPosition is not null)
            reply.LeftWristPosition = hands.LeftWristPosition.Clone();
        if (hands.RightWristPosition is not null)
            reply.RightWristPosition = hands.RightWristPosition.Clone();
        if (!hands.LeftHandRotation.IsEmpty)
            reply.LeftHandRotation = hands.LeftHandRotation;
        if (!hands.RightHandRotation.IsEmpty)
            reply.RightHandRotation = hands.RightHandRotation;
        if (!hands.LeftHandPositions.IsEmpty)
            reply.LeftHandPositions = hands.LeftHandPositions;
        if (!hands.RightHandPositions.IsEmpty)
            reply.RightHandPositions = hands.RightHandPositions;
        reply.LeftHandRawPositions = hands.LeftHandRawPositions;
        reply.RightHandRawPositions = hands.RightHandRawPositions;
        reply.DeviceId = hands.DeviceId;
        reply.CharacterPrefab = hands.CharacterPrefab;
    }
}
