using Grpc.Net.Client;

namespace Kelvo.Vorna.SDK;

/// <summary>Log and channel helpers shared by the vision-server and peer clients.</summary>
/// <remarks>Any thread may call these.</remarks>
internal static class VornaChannels
{
    /// <summary>Writes an Info line to the dispatcher's log, when one is installed.</summary>
    public static void Info(string text) => VornaThread.Log?.Info(text);

    /// <summary>Writes a Warning line to the dispatcher's log, when one is installed.</summary>
    public static void Warning(string text) => VornaThread.Log?.Warning(text);

    /// <summary>Writes an Error line to the dispatcher's log, when one is installed.</summary>
    public static void Error(string text) => VornaThread.Log?.Error(text);

    /// <summary>Opens a channel without transport security to "address:port".</summary>
    public static GrpcChannel Open(string endpoint) =>
        GrpcChannel.ForAddress("http://" + endpoint);

    /// <summary>Starts the channel's shutdown (its disposal) without waiting; a faulted shutdown writes <paramref name="failureLine"/>.</summary>
    public static void ShutdownWithoutWaiting(GrpcChannel channel, string failureLine)
    {
        // ShutdownAsync of a GrpcChannel leaves it usable; only Dispose closes its connections and
        // makes later calls fail, so the shutdown is a Dispose on a pool thread.
        var shutdown = Task.Run(channel.Dispose);
        _ = shutdown.ContinueWith(
            _ => Error(failureLine),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
