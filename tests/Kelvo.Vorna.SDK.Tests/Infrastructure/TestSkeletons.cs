/*
 * Builds skeleton replies whose joint positions can be computed from the joint index. Reply lays
 * out x, y, z triples and Pack turns them into little-endian 4-byte floats: joint 2 is (2, 2.5,
 * -2), at floats 6 to 8 and bytes 24 to 35.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Kelvo.GRPC.ZAV;

namespace Kelvo.Vorna.SDK.Tests.Infrastructure;

/// <summary>Well-formed skeleton replies with known joint positions.</summary>
internal static class TestSkeletons
{
    /// <summary>Joint i at (i, i + 0.5, -i).</summary>
    public static SkeletonReply Reply(string id, int joints = 67)
    {
        var floats = new float[joints * 3];
        for (var i = 0; i < joints; i++)
        {
            floats[(3 * i) + 0] = i;
            floats[(3 * i) + 1] = i + 0.5f;
            floats[(3 * i) + 2] = -i;
        }

        return new SkeletonReply { Id = id, Positions = Pack(floats), CaptureTime = 1234.5 };
    }

    public static ByteString Pack(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        }

        return ByteString.CopyFrom(bytes);
    }
}
