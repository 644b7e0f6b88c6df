using Google.Protobuf;

namespace Kelvo.Core;

/// <summary>Copies of peer messages that hold only the fields of the schema.</summary>
/// <remarks>
/// The parser keeps a field it does not know, and every copy (<c>Clone</c>, a relayed message) carries it on: a
/// message that passes every bound on its known fields could still bring megabytes that a server keeps and sends on
/// to every other client. Whatever a server keeps or relays passes through here. Any thread.
/// </remarks>
public static class KnownFields
{
    /// <summary><paramref name="message"/> with every unknown field dropped, at every depth.</summary>
    public static T Only<T>(T message)
        where T : IMessage<T>, new() =>
        Parsers<T>.DiscardingUnknown.ParseFrom(message.ToByteString());

    private static class Parsers<T>
        where T : IMessage<T>, new()
    {
        internal static readonly MessageParser<T> DiscardingUnknown = new MessageParser<T>(static () => new T()).WithDiscardUnknownFields(true);
    }
}
