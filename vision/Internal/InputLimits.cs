using System.Globalization;
using Google.Protobuf;

namespace Kelvo.VisionServer.Internal;

/// <summary>Bounds on everything a client sends that the server keeps, relays or echoes.</summary>
/// <remarks>
/// What one client sends can come back in every other client's stream (relayed hands, tracked markers), and the
/// reports are kept: without these bounds one large message grows the streamed replies past the clients' 4 MB
/// message limit, which fails every client's stream, and the server's memory with it.
/// </remarks>
internal static class InputLimits
{
    /// <summary>The longest id, name or other text accepted, in characters.</summary>
    internal const int MaxTextLength = 256;

    /// <summary>The longest marker type accepted, in characters.</summary>
    internal const int MaxMarkerTypeLength = 64;

    /// <summary>The most elements in one packed hand array (the hand model has 23 joints; platforms report up to 26).</summary>
    internal const int MaxHandElements = 64;

    /// <summary>The most buttons one controller report may list.</summary>
    internal const int MaxButtons = 32;

    /// <summary>The most camera feeds streaming at once, over all clients.</summary>
    /// <remarks>Each holds a drawing surface of its frame size and encodes a JPEG per frame.</remarks>
    internal const int MaxCameraFeeds = 8;

    /// <summary>The most pixels of one feed's frame: 3840 x 2160 (a 33 MB drawing surface).</summary>
    internal const long MaxFramePixels = 3840L * 2160;

    /// <summary>Null when <paramref name="text"/> fits, else the fault, naming <paramref name="field"/> but not echoing the text.</summary>
    internal static string? TextFault(string text, string field, int maxLength = MaxTextLength) =>
        text.Length <= maxLength
            ? null
            : field + " is longer than " + maxLength.ToString(CultureInfo.InvariantCulture) + " characters";

    /// <summary>Null when <paramref name="bytes"/> holds at most <paramref name="maxElements"/> elements, else the fault.</summary>
    internal static string? CountFault(ByteString bytes, int elementSize, string field, int maxElements = MaxHandElements) =>
        bytes.Length <= (long)elementSize * maxElements
            ? null
            : field + " holds more than " + maxElements.ToString(CultureInfo.InvariantCulture) + " elements";
}
