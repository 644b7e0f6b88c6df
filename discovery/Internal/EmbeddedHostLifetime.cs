using Microsoft.Extensions.Hosting;

namespace Kelvo.Discovery.Internal;

/// <summary>
/// A host lifetime that leaves the process's signals alone. The default console lifetime would take Ctrl+C
/// and SIGTERM for the registration server alone, so a headset hosting it could no longer be stopped.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
