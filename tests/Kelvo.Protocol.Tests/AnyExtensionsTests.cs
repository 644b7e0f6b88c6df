/*
 * Checks how a message's type name is read from the type URL of a packed protobuf value, both
 * directly and through a wrapper record that has been serialized and parsed again.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Kelvo.Core;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Protocol.Tests;

public sealed class AnyExtensionsTests
{
    [Theory]
    [InlineData("type.googleapis.com/Kelvo.SkeletonReply", "Kelvo.SkeletonReply")]
    [InlineData("x/Kelvo.SkeletonReply", "Kelvo.SkeletonReply")]
    [InlineData("a/b/Kelvo.ObjectDetectionReply", "Kelvo.ObjectDetectionReply")]
    [InlineData("Kelvo.SkeletonReply", "")]
    [InlineData("x/", "")]
    [InlineData("", "")]
    public void GetTypeName_TypeUrl_IsTheTextAfterTheLastSlash(string typeUrl, string expected)
    {
        // For "a/b/Kelvo.ObjectDetectionReply" the last slash counts, so "b/" is not part of the
        // name. Without a slash there is no name at all.
        var any = new Any { TypeUrl = typeUrl };

        Assert.Equal(expected, any.GetTypeName());
        // Playback tests the type with the library's own check; both must read the URL alike.
        Assert.Equal(expected == "Kelvo.SkeletonReply", any.Is(SkeletonReply.Descriptor));
    }

    [Fact]
    public void GetTypeName_RecordRoundTrip_NamesAndUnpacksTheMessage()
    {
        var reply = new SkeletonReply { Id = "p1", CaptureTime = 1.5e9 };
        var record = new AnyWrapper { Any = Any.Pack(reply) };

        AnyWrapper back = AnyWrapper.Parser.ParseFrom(record.ToByteArray());

        Assert.Equal("Kelvo.SkeletonReply", back.GetTypeName());
        Assert.Equal(reply, back.Any.Unpack<SkeletonReply>());
        // A wrapper whose inner value was never set gives an empty name instead of failing.
        Assert.Equal(string.Empty, new AnyWrapper().GetTypeName());
    }
}
