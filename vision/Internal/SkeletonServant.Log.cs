/*
 * Declares the warning written when a report is refused; the logging source generator supplies the
 * method body from the attribute.
 */
using Microsoft.Extensions.Logging;

namespace Kelvo.VisionServer.Internal;

internal sealed partial class SkeletonServant
{
    [LoggerMessage(EventId = 101, EventName = "ReportRejected", Level = LogLevel.Warning, Message = "Rejected {Rpc} from {Peer}: {Reason}")]
    private static partial void LogRejected(ILogger logger, string rpc, string peer, string reason);
}
