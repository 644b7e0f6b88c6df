/*
 * Covers how a skeleton is built, either from a server reply or from plain values, and how its
 * packed bytes are decoded into vectors on request. The tests fix what the caller may rely on:
 * optional fields follow their flags, missing data gives empty arrays, and decoded arrays belong
 * to the caller.
 */
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Clients.SkeletonConsumer;

public class SkeletonTests
{
    [Fact]
    public void FromReply_OptionalFields_FollowTheirFlags()
    {
        var withoutFlag = TestSkeletons.Reply("1");
        withoutFlag.LeftWristPosition = new CoreVector3 { X = 1 };
        withoutFlag.RightWristPosition = new CoreVector3 { X = 2 };
        var flagWithoutVectors = TestSkeletons.Reply("2");
        flagWithoutVectors.HasWristPositions = true;

        var a = new Skeleton(withoutFlag);
        var b = new Skeleton(flagWithoutVectors);

        Assert.False(a.HasWristPositions);
        // The vector was present in the reply, but without the flag it is ignored. The reverse
        // case below keeps the flag and leaves the vector null.
        Assert.Null(a.LeftWristPosition);
        Assert.True(b.HasWristPositions);
        Assert.Null(b.RightWristPosition);
        Assert.Equal(Skeleton.Sources.ZAV, a.Source);
        Assert.Equal(1234.5, a.CaptureTimestamp);
        Assert.Same(withoutFlag, a.skeletonReply);
    }

    [Fact]
    public void FromReply_CopiesBytesAndDecodesJoints()
    {
        var reply = TestSkeletons.Reply("7", joints: 67);
        reply.LeftHandRawPositions = TestSkeletons.Pack(1, 2, 3, 4, 5, 6);

        var skeleton = new Skeleton(reply);
        // Emptied after construction: the skeleton still refers to this reply, so decoding from it
        // now would give no joints instead of 67.
        reply.Positions = ByteString.Empty;
        var positions = skeleton.GetPositions<Vector3>();

        Assert.Equal(67, positions.Length);
        Assert.Equal(new Vector3(66, 66.5f, -66), positions[66]);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], skeleton.GetLeftHandRawPositions<Vector3>());
        Assert.Empty(skeleton.GetRightHandRawPositions<Vector3>());
    }

    [Fact]
    public void GetPositions_PartialJointAndCallerChanges_DoNotLeak()
    {
        // 13 bytes hold one joint of 12 bytes and one spare byte, which is dropped.
        var skeleton = new Skeleton(0, "1", "", new byte[13], "", "");

        var first = skeleton.GetPositions<Vector3>();
        // Overwrites the returned array; the second call must still decode zero from the stored
        // bytes.
        first[0] = new Vector3(9, 9, 9);

        Assert.Single(first);
        Assert.Equal(Vector3.zero, skeleton.GetPositions<Vector3>()[0]);
    }

    [Fact]
    public void FromValues_NoHands_GivesEmptyArraysAndOtherSource()
    {
        // Read before construction, so the receive time can be bracketed between two readings of
        // the same clock.
        var before = PyTime.Time;
        var skeleton = new Skeleton(5, "1", "A", null, "", "");

        Assert.Equal(Skeleton.Sources.Other, skeleton.Source);
        Assert.Empty(skeleton.GetPositions<Vector3>());
        Assert.Empty(skeleton.GetLeftHandPositions<Vector3>());
        Assert.Empty(skeleton.GetRightHandPositions<Vector3>());
        Assert.Empty(skeleton.RawLeftHandRotations);
        Assert.InRange(skeleton.ReceivedTimestamp, before, PyTime.Time);
    }

    [Fact]
    public void ToString_OneJoint_ListsIdAnchorAndNumbers()
    {
        var reply = new SkeletonReply { Id = "7", AnchorId = "A", Positions = TestSkeletons.Pack(1, 2.5f, 3) };

        Assert.Equal("Id: 7, AnchorId: A, Positions: 1, 2.5, 3", new SkeletonEventArgs(reply).ToString());
    }
}
