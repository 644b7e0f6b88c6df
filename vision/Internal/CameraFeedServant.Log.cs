/*
 * Declares the log lines of the camera feeds, with bodies supplied by the logging source
 * generator.
 */
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

internal sealed partial class CameraFeedServant
{
    /// <summary>
    /// Placeholders bind by name, so the parameters may stand in another order than the template.
    /// Of these values only Reason enters the key GatedLoggerProvider counts repeats by.
    /// </summary>
    [LoggerMessage(EventId = 301, EventName = "FeedRejected", Level = LogLevel.Warning, Message = "Rejected GetCameraFeed of {CameraId} from {Peer}: {Reason}")]
    private static partial void LogRejected(ILogger logger, string peer, string cameraId, string reason);

    [LoggerMessage(EventId = 302, EventName = "FeedStarted", Level = LogLevel.Information,
        Message = "Streaming camera {CameraId} to {Peer} at {Width}x{Height}, {FrameRate} per second, quality {Quality}")]
    private static partial void LogFeedStarted(ILogger logger, string peer, string cameraId, int width, int height, int frameRate, int quality);
}
