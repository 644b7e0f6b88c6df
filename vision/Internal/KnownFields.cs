using Google.Protobuf;

namespace Kelvo.VisionServer.Internal;

/// <summary>Copies of client messages that hold only the fields of the schema.</summary>
/// <remarks>
/// The parser keeps a field it does not know, and every copy (<c>Clone</c>, a relayed skeleton) carries it on: a
/// request that passes every bound on its known fields could still bring megabytes that the server keeps in its
/// report logs and sends on in every other client's stream. Whatever the server keeps or relays passes through here.
/// Any thread.
/// </remarks>
internal static class KnownFields
{
    /// <summary><paramref name="message"/> with every unknown field dropped, at every depth.</summary>
    internal static T Only<T>(T message)
        where T : IMessage<T>, new() =>
        Parsers<T>.DiscardingUnknown.ParseFrom(message.ToByteString());

    private static class Parsers<T>
        where T : IMessage<T>, new()
    {
        internal static readonly MessageParser<T> DiscardingUnknown = new MessageParser<T>(static () => new T()).WithDiscardUnknownFields(true);
    }
}
