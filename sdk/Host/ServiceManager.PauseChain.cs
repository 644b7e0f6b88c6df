using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class ServiceManager
{
    private readonly Lock _disconnectLock = new();
    private Task _disconnectTask = Task.CompletedTask;

    /// <summary>Appends a shutdown of the published container to the pause and resume chain.</summary>
    /// <returns>The link, which completes once the shutdown has; completed at once when no container is published.</returns>
    internal Task RequestPause() => AppendLink("OnApplicationPause Pause", ShutdownFromLink);

    /// <summary>Appends a start of the published container to the pause and resume chain.</summary>
    /// <returns>The link, which completes once the start has run; completed at once when no container is published.</returns>
    internal Task RequestResume() => AppendLink("OnApplicationPause Resume", StartFromLink);

    private Task AppendLink(string line, Func<ServiceContainer, Task> work)
    {
        lock (_disconnectLock)
        {
            if (Server is null)
            {
                return Task.CompletedTask;
            }

            if (_disconnectTask.IsCompleted)
            {
                _disconnectTask = Task.CompletedTask;
            }

            EngineLog.Info(line);
            var previous = _disconnectTask;
            var link = Task.Run(async () =>
            {
                // A failed or faulted earlier link must not stop the ones behind it.
                await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);

                // The container published when the link runs, not when it was requested.
                var server = Server;
                if (server is not null)
                {
                    await work(server).ConfigureAwait(false);
                }
            });
            _disconnectTask = link;
            return link;
        }
    }

    // The awaiting form of the container's Shutdown: a pool thread is not held while the server stops.
    private static async Task ShutdownFromLink(ServiceContainer server)
    {
        try
        {
            await server.ShutdownAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            VornaChannels.Error("ServiceContainer failed in Shutdown. Error: " + e.Message);
        }
    }

    private static Task StartFromLink(ServiceContainer server)
    {
        try
        {
            server.Start();
        }
        catch (Exception e)
        {
            VornaChannels.Error("Failed in ServiceManager.Reconnect. Error: " + e.Message);
        }

        return Task.CompletedTask;
    }
}
