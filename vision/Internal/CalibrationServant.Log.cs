/*
 * Declares the log lines of the calibration calls; the logging source generator writes the bodies
 * and matches placeholders to parameters by name.
 */
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

internal sealed partial class CalibrationServant
{
    /// <summary>
    /// GatedLoggerProvider builds its key from the Rpc and Reason values, so renaming either
    /// placeholder changes which warnings count as repeats.
    /// </summary>
    [LoggerMessage(EventId = 401, EventName = "CalibrationRejected", Level = LogLevel.Warning, Message = "Rejected {Rpc} from {Peer}: {Reason}")]
    private static partial void LogRejected(ILogger logger, string rpc, string peer, string reason);

    [LoggerMessage(EventId = 402, EventName = "CalibrationStarted", Level = LogLevel.Information, Message = "Calibrating {Name} at {IpAddress}:{Port}")]
    private static partial void LogStarted(ILogger logger, string name, string ipAddress, int port);

    [LoggerMessage(EventId = 403, EventName = "CalibrationCompleted", Level = LogLevel.Information, Message = "Calibration of {Name} complete")]
    private static partial void LogCompleted(ILogger logger, string name);
}
