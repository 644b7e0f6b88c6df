/*
 * Declares the log lines for object tracking requests, whose bodies the logging source generator
 * fills in.
 */
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

internal sealed partial class ObjectDetectionServant
{
    /// <summary>
    /// Rpc and Reason feed the key GatedLoggerProvider counts repeats by, while Peer stays out, so
    /// the same refusal from many peers counts as one line.
    /// </summary>
    [LoggerMessage(EventId = 201, EventName = "RequestRejected", Level = LogLevel.Warning, Message = "Rejected {Rpc} from {Peer}: {Reason}")]
    private static partial void LogRejected(ILogger logger, string rpc, string peer, string reason);

    [LoggerMessage(EventId = 202, EventName = "Tracking", Level = LogLevel.Information, Message = "Tracking object {Name} with {MarkerCount} markers")]
    private static partial void LogTracking(ILogger logger, string name, int markerCount);

    [LoggerMessage(EventId = 203, EventName = "Untracked", Level = LogLevel.Information, Message = "Stopped tracking object {Name}")]
    private static partial void LogUntracked(ILogger logger, string name);
}
