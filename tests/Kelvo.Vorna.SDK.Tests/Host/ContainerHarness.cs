/*
 * Creates each container with loopback discovery targets and remembers it, so that disposal can
 * shut down those still running. Tests share one dispatcher per harness and read its recorded log
 * through Log.
 */
using System.Net;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>Builds containers that serve on 127.0.0.1 and discover only on loopback, and shuts them down after the test.</summary>
internal sealed class ContainerHarness : IAsyncDisposable
{
    private readonly List<ServiceContainer> _containers = [];

    public ContainerHarness()
    {
        Dispatcher = new TestDispatcher();
    }

    public TestDispatcher Dispatcher { get; }

    public RecordingLog Log => Dispatcher.Recorded;

    public ServiceContainer Create(int discoveryPort, int? port = 0, string id = "device-1", IPAddress? host = null)
    {
        // A port of 0 is swapped for a free TCP port before construction, while null and other
        // values go through unchanged.
        var container = new ServiceContainer(id, "test device", null, null, null, null, null, null, null, null, host ?? IPAddress.Loopback, port is 0 ? FreePort() : port)
        {
            DiscoveryPort = discoveryPort,
            DiscoveryTargetAddresses = LoopbackZud.Targets,
        };
        _containers.Add(container);
        return container;
    }

    public static int FreePort() => Kelvo.Vorna.SDK.Utilities.NetworkUtils.GetFreeTcpPort();

    public async ValueTask DisposeAsync()
    {
        foreach (var container in _containers)
        {
            // Containers that were never started, or that a test already stopped, are passed over.
            // The bounded wait turns a hanging shutdown into a failure.
            if (container.IsRunning)
            {
                await Kelvo.Testing.Bounded.WaitAsync(container.ShutdownAsync(), ServiceContainerTests.TestTimeout, "A container's shutdown");
            }
        }
    }
}
