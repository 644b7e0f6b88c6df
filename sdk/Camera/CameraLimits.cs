namespace Kelvo.Vorna.SDK;

/// <summary>What peers may hold open on the camera service's recorder at once; beyond any real session, short of exhausting the headset.</summary>
public static class CameraLimits
{
    /// <summary>Most video downloads running at once; 4.</summary>
    /// <remarks>Each holds a file open and up to <see cref="MaxQueuedDownloadBytes"/> of it in memory.</remarks>
    public const int MaxConcurrentDownloads = 4;

    /// <summary>Most bytes of one download waiting for its reader, in bytes; 64 MiB (one chunk always fits, whatever its size).</summary>
    public const int MaxQueuedDownloadBytes = 64 * 1024 * 1024;

    /// <summary>Most chunks of the live recording waiting for its reader; 256 (about eight seconds of video at 30 frames per second).</summary>
    /// <remarks>A slow reader holds the tail back instead of letting the queue grow with the recording.</remarks>
    public const int MaxQueuedTailChunks = 256;
}
