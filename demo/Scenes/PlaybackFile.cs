using System.Buffers.Binary;
using System.Text;
using Google.Protobuf;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.Playback;

namespace Kelvo.Vemtro;

/// <summary>Replays a recording file given on the command line through the scene's playback.</summary>
/// <remarks>Main thread only, once the playback component is active and before it starts.</remarks>
internal static class PlaybackFile
{
    /// <summary>
    /// Makes <paramref name="playback"/> play the file at <paramref name="path"/>, looping: a text recording
    /// becomes the packaged recording named after the file and plays at start; a record file is loaded at start.
    /// </summary>
    /// <remarks>A file that cannot be read writes one error line and plays nothing, so live data keeps flowing.</remarks>
    public static void Apply(PlaybackManager playback, string path)
    {
        ArgumentNullException.ThrowIfNull(playback);
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("Cannot play the recording " + path + ": " + e.Message);
            return;
        }

        var name = Path.GetFileName(path);
        var recordForm = IsRecordForm(bytes);
        string? text = null;
        if (bytes.Length == 0 || (!recordForm && !TryDecodeText(bytes, out text)))
        {
            // Read as text, such a file would fail once per "line" before it turned out to hold nothing; an empty
            // file, taken as an empty text recording, would fail once per consumer of it.
            EngineLog.Error("Cannot play the recording " + path + ": it is neither a text recording nor a record file.");
            return;
        }

        playback.FileName = name;
        if (recordForm)
        {
            playback.AutoStart = false;
            playback.StartCoroutine(playback.LoadGrpcBinary([new MemoryStream(bytes, writable: false)]));
            return;
        }

        PlaybackResources.Register(name, text!);
        playback.AutoStart = true;
    }

    /// <summary>
    /// True for the record form: a little-endian record length that fits in the file, then a wrapped message
    /// that names its type.
    /// </summary>
    internal static bool IsRecordForm(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || HasByteOrderMark(bytes))
        {
            return false;
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        if (length == 0 || length > bytes.Length - 4)
        {
            return false;
        }

        try
        {
            return AnyWrapper.Parser.ParseFrom(bytes.Slice(4, (int)length)) is { Any.TypeUrl.Length: > 0 };
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
    }

    /// <summary>
    /// The text of a text recording: UTF-8 unless a byte-order mark says otherwise, as the text form is written,
    /// with no bytes that are not text (invalid sequences, control characters other than tabs and line ends).
    /// </summary>
    internal static bool TryDecodeText(byte[] bytes, out string text)
    {
        try
        {
            using var reader = new StreamReader(new MemoryStream(bytes, writable: false), StrictUtf8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            return false;
        }

        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r') || c == '\uFFFD')
            {
                text = string.Empty;
                return false;
            }
        }

        return true;
    }

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool HasByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]);
}
