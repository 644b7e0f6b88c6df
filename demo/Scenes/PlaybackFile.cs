using System.Text;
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
        playback.FileName = name;
        if (IsRecordForm(bytes))
        {
            playback.AutoStart = false;
            playback.StartCoroutine(playback.LoadGrpcBinary([new MemoryStream(bytes, writable: false)]));
            return;
        }

        PlaybackResources.Register(name, DecodeText(bytes));
        playback.AutoStart = true;
    }

    /// <summary>
    /// True for the record form: it opens with a little-endian record length, whose high byte is zero for any
    /// record under 16 MiB, and a text recording holds no zero bytes (UTF-16 text opens with its byte-order mark).
    /// </summary>
    internal static bool IsRecordForm(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && !HasByteOrderMark(bytes) && bytes[..4].Contains((byte)0);

    private static bool HasByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]);

    // UTF-8 unless a byte-order mark says otherwise, as the text form is written.
    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
