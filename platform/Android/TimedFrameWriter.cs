using System.Buffers.Binary;
using System.Text;

namespace Kelvo.Platform.Android;

/// <summary>
/// Writes raw RGB frames, each with the time it was captured, as a Matroska stream ffmpeg reads from a pipe: an
/// EBML header, a segment of unknown length, the one video track, then a cluster per frame.
/// </summary>
/// <remarks>
/// Plain raw video carries no times, so ffmpeg would stamp the frames at the nominal rate and a take whose encoder
/// could not keep up would play short. Not thread-safe: one writer, on the recording thread.
/// </remarks>
internal sealed class TimedFrameWriter
{
    // Matroska element ids, as the format spells them.
    private static readonly byte[] EbmlId = [0x1A, 0x45, 0xDF, 0xA3];
    private static readonly byte[] SegmentId = [0x18, 0x53, 0x80, 0x67];
    private static readonly byte[] InfoId = [0x15, 0x49, 0xA9, 0x66];
    private static readonly byte[] TimecodeScaleId = [0x2A, 0xD7, 0xB1];
    private static readonly byte[] TracksId = [0x16, 0x54, 0xAE, 0x6B];
    private static readonly byte[] ClusterId = [0x1F, 0x43, 0xB6, 0x75];

    // A segment whose length is not known in advance: the stream ends when the pipe closes.
    private static readonly byte[] UnknownSize = [0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];

    // Cluster id and size (12), timecode element (10), SimpleBlock id and size (9), block header (4).
    private const int ClusterHeadLength = 35;

    private readonly Stream _output;
    private readonly int _frameSize;
    private readonly byte[] _clusterHead;

    /// <param name="output">The pipe into ffmpeg.</param>
    /// <param name="width">Frame width in pixels.</param>
    /// <param name="height">Frame height in pixels.</param>
    /// <param name="fps">The nominal rate: the frames' default duration.</param>
    public TimedFrameWriter(Stream output, int width, int height, int fps)
    {
        _output = output;
        _frameSize = width * height * 3;

        // Cluster: its timecode (8 bytes), then one SimpleBlock of track 1 at relative time 0, a key frame.
        _clusterHead = new byte[ClusterHeadLength];
        WriteHeader(width, height, fps);
    }

    /// <summary>Writes one frame captured <paramref name="milliseconds"/> after the take's start.</summary>
    /// <exception cref="IOException">ffmpeg no longer takes input.</exception>
    public void Write(byte[] frame, long milliseconds)
    {
        var head = _clusterHead.AsSpan();
        var block = 1 + 2 + 1 + _frameSize;
        ClusterId.CopyTo(head);
        WriteSize(head[4..], ClusterHeadLength - 12 + _frameSize);
        head[12] = 0xE7;
        head[13] = 0x88;
        BinaryPrimitives.WriteInt64BigEndian(head[14..], milliseconds);
        head[22] = 0xA3;
        WriteSize(head[23..], block);
        head[31] = 0x81;
        head[32] = 0;
        head[33] = 0;
        head[34] = 0x80;
        _output.Write(_clusterHead, 0, ClusterHeadLength);
        _output.Write(frame, 0, _frameSize);
    }

    private void WriteHeader(int width, int height, int fps)
    {
        using var header = new MemoryStream();
        Element(header, EbmlId, Concat(
            Unsigned([0x42, 0x86], 1), Unsigned([0x42, 0xF7], 1), Unsigned([0x42, 0xF2], 4), Unsigned([0x42, 0xF3], 8),
            Element([0x42, 0x82], Encoding.ASCII.GetBytes("matroska")), Unsigned([0x42, 0x87], 4), Unsigned([0x42, 0x85], 2)));
        header.Write(SegmentId);
        header.Write(UnknownSize);

        // Timecodes in milliseconds.
        Element(header, InfoId, Concat(Unsigned(TimecodeScaleId, 1_000_000), Element([0x4D, 0x80], "kelvo"u8.ToArray()), Element([0x57, 0x41], "kelvo"u8.ToArray())));

        // Raw video whose colour space names packed RGB, 24 bits a pixel.
        var video = Concat(Unsigned([0xB0], width), Unsigned([0xBA], height), Element([0x2E, 0xB5, 0x24], [(byte)'R', (byte)'G', (byte)'B', 24]));
        var track = Concat(
            Unsigned([0xD7], 1), Unsigned([0x73, 0xC5], 1), Unsigned([0x83], 1), Element([0x86], "V_UNCOMPRESSED"u8.ToArray()),
            Unsigned([0x23, 0xE3, 0x83], 1_000_000_000L / fps), Element([0xE0], video));
        Element(header, TracksId, Element([0xAE], track));
        header.WriteTo(_output);
    }

    private static byte[] Unsigned(byte[] id, long value)
    {
        var payload = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(payload, value);
        return Element(id, payload);
    }

    private static byte[] Element(byte[] id, byte[] payload)
    {
        var element = new byte[id.Length + 8 + payload.Length];
        id.CopyTo(element, 0);
        WriteSize(element.AsSpan(id.Length), payload.Length);
        payload.CopyTo(element, id.Length + 8);
        return element;
    }

    private static void Element(Stream output, byte[] id, byte[] payload) => output.Write(Element(id, payload));

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(static p => p).ToArray();

    // Every size in its 8-byte form: a marker byte, then seven bytes of the value.
    private static void WriteSize(Span<byte> target, long size)
    {
        BinaryPrimitives.WriteInt64BigEndian(target, size);
        target[0] = 0x01;
    }
}
