using Microsoft.Extensions.Hosting;

namespace Kelvo.VisionServer.Internal;

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the process that owns the server.</summary>
/// <remarks>
/// The default console lifetime would stop the server on Ctrl+C behind the back of the app (or test)
/// that started it in-process; the stand-alone program handles the signals itself.
/// </remarks>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
