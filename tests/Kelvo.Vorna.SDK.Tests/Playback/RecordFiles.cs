/*
 * Builds length-prefixed protobuf records and writes them, or plain text, to files in a temp
 * folder unique to the instance. Record packs a message and hands the bytes to Prefixed; Write
 * joins such arrays into one file. The constructor creates the folder and Dispose deletes it, so
 * the returned paths hold only until then.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Kelvo.Core;

namespace Kelvo.Vorna.SDK.Tests.Playback;

/// <summary>Small recording files in a temp folder, deleted with the fixture.</summary>
internal sealed class RecordFiles : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvo-recordings-" + Guid.NewGuid().ToString("N"));

    public RecordFiles() => Directory.CreateDirectory(_folder);

    /// <summary>One record: the message packed in an Any under <paramref name="typeUrl"/>, wrapped and length-prefixed.</summary>
    public static byte[] Record(IMessage message, string? typeUrl = null)
    {
        var any = new Any { TypeUrl = typeUrl ?? "type.googleapis.com/" + message.Descriptor.FullName, Value = message.ToByteString() };
        return Prefixed(new AnyWrapper { Any = any }.ToByteArray());
    }

    /// <summary>
    /// The prefix counts the body only, not its own four bytes: a 5-byte body gives 05 00 00 00 and
    /// then the body, 9 bytes in all.
    /// </summary>
    public static byte[] Prefixed(byte[] body)
    {
        var bytes = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, body.Length);
        body.CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Nothing is put between the records, and no records give an empty file.
    /// </summary>
    public string Write(string name, params byte[][] records)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, records.SelectMany(r => r).ToArray());
        return path;
    }

    public string WriteText(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
