using Google.Protobuf;

namespace Kelvo.Discovery.Tests.Infrastructure;

internal static class UnknownField
{
    /// <summary>The message as a parser reads it from its bytes followed by a field of <paramref name="bytes"/> the schema does not define.</summary>
    /// <remarks>A client sends such a message on as it stands, unknown field included.</remarks>
    public static T With<T>(T message, int bytes = 1024 * 1024)
        where T : IMessage<T>, new()
    {
        var output = new MemoryStream();
        message.WriteTo(output);
        var coded = new CodedOutputStream(output);
        coded.WriteTag(9_999, WireFormat.WireType.LengthDelimited);
        coded.WriteBytes(ByteString.CopyFrom(new byte[bytes]));
        coded.Flush();
        var parsed = new MessageParser<T>(() => new T()).ParseFrom(output.ToArray());
        Assert.True(parsed.CalculateSize() > bytes);
        return parsed;
    }
}
