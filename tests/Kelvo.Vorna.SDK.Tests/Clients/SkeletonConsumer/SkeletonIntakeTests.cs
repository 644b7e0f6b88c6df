/*
 * Checks the intake rule that decides whether a skeleton reply is usable: Fault returns null for a
 * well-formed reply and otherwise a text naming the offending field. Each refused case starts from
 * a valid reply and spoils one thing, so the expected text can only come from that change.
 */
using Google.Protobuf;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Clients.SkeletonConsumer;

public class SkeletonIntakeTests
{
    /// <summary>
    /// Sizes are counted in floats: three for a position, four for a rotation, sixteen for a
    /// matrix. Most cases miss by the smallest step, such as 24 joints against a minimum of 25, or
    /// 66 confidences for 67 joints. Index 7 is the second coordinate of joint 2.
    /// </summary>
    public static TheoryData<string, Action<SkeletonReply>> Refused => new()
    {
        { "Positions does not hold whole joints", r => r.Positions = ByteString.CopyFrom(r.Positions.Span[..^1]) },
        { "Positions holds fewer than 25 joints", r => r.Positions = TestSkeletons.Reply("x", 24).Positions },
        { "Positions holds a number that is not finite", r => r.Positions = WithValue(r.Positions, 7, float.NaN) },
        { "Confidence holds fewer values than joints", r => r.Confidence = TestSkeletons.Pack(new float[66]) },
        { "Confidence holds a number that is not finite", r => r.Confidence = WithValue(TestSkeletons.Pack(new float[67]), 3, float.PositiveInfinity) },
        { "LeftHandRotation does not hold whole elements", r => r.LeftHandRotation = TestSkeletons.Pack(0, 0, 0) },
        { "RightHandPositions holds a number that is not finite", r => r.RightHandPositions = TestSkeletons.Pack(0, float.NaN, 0) },
        { "LeftHandRawPositions does not hold whole elements", r => r.LeftHandRawPositions = TestSkeletons.Pack(0, 0) },
        { "HeadLocalRotation is not finite", r => { r.HasHeadLocalRotation = true; r.HeadLocalRotation = new CoreQuaternion { W = float.NaN }; } },
        { "a wrist position is not finite", r => { r.HasWristPositions = true; r.RightWristPosition = new CoreVector3 { Z = float.NegativeInfinity }; } },
        { "LeftController matrix is not 16 finite numbers", r => r.MultiControllerInfo = new MultiControllerInfoRequest { LeftController = new ControllerInfoRequest { LocalToWorldLH = TestSkeletons.Pack(new float[15]) } } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Fault_MalformedReply_NamesTheField(string expected, Action<SkeletonReply> spoil)
    {
        var reply = TestSkeletons.Reply("1");
        spoil(reply);

        Assert.Equal(expected, SkeletonIntake.Fault(reply));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(67)]
    public void Fault_WellFormedReply_IsNull(int joints)
    {
        var reply = TestSkeletons.Reply("1", joints);
        reply.Confidence = TestSkeletons.Pack(new float[joints]);
        // Only the left wrist is filled in, so a flag with a missing vector still counts as well
        // formed.
        reply.HasWristPositions = true;
        reply.LeftWristPosition = new CoreVector3();
        reply.LeftHandRotation = TestSkeletons.Pack(new float[23 * 4]);

        Assert.Null(SkeletonIntake.Fault(reply));
    }

    private static ByteString WithValue(ByteString bytes, int index, float value)
    {
        var copy = bytes.ToByteArray();
        // The index counts floats, so index 7 overwrites bytes 28 to 31. ByteString is immutable,
        // which is why a copy is edited.
        BitConverter.GetBytes(value).CopyTo(copy, index * 4);
        return ByteString.CopyFrom(copy);
    }
}
