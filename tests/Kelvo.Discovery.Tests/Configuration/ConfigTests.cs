/*
 * Checks the built-in configuration values and how starting and stopping ZiriZud treats the shared
 * configuration. ConfigLoader.Instance is one object for the whole process, and a start with a
 * positive port writes to it, so the class belongs to the collection that does not run in
 * parallel. Servers bind to the loopback with registration port 0, where the system picks the
 * port, so the bound number has to be read back from the server or from the discovery reply.
 */
using System.Net;
using Kelvo.Discovery.Tests.Infrastructure;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Discovery.Tests.Configuration;

[Collection(ProcessWideState.Name)]
public class ConfigTests
{
    [Fact]
    public void NewConfig_HasBuiltInDefaults()
    {
        var config = new Config();

        Assert.Equal("1.0.0", config.Discovery.Version);
        Assert.Equal(
            [1500, 1501, 1502, 1503],
            new[] { config.Discovery.DiscoveryPort, config.Discovery.RegistrationPort, config.Discovery.VornaSDKPort, config.Discovery.ZAVPort });
        Assert.Equal(20, config.Rendering.JpgQuality);
        Assert.Equal(30, config.Rendering.FrameRate);
        Assert.Equal(10000, LivelihoodChecker.KeepAliveTimeoutInMillis);
        Assert.Same(ConfigLoader.Instance, ConfigLoader.Instance);
    }

    [Fact]
    public async Task ZiriZud_Start_StoresOnlyAPositiveDiscoveryPort_AndAnswersWithTheBoundRegistrationPort()
    {
        var shared = ConfigLoader.Instance.Discovery;
        var udpPort = Ports.FreeUdpPort();
        var options = new ZudOptions { Discovery = Loopback.Options() };
        options.Registration.Address = IPAddress.Loopback;
        // Port 0 differs from the port that gets bound, so a reply that merely repeated the
        // configured value would fail below.
        options.Registration.Port = 0;

        // A clock that stands still: the record the client sends stays until the call ends, however slow the machine.
        options.Registration.Clock = new Kelvo.Testing.ManualTimeProvider();

        var first = new ZiriZud(options);
        await first.Start(udpPort);
        // Asking on the shared port instead of udpPort also shows that the start stored it.
        var reply = await new DiscoveryClient(Loopback.Options()).DiscoverOnce(shared.DiscoveryPort, default, 2000);
        var registration = first.RegistrationServer!;
        using (var client = new ZUD.Core.RegistrationClient("127.0.0.1", int.Parse(reply.Message, System.Globalization.CultureInfo.InvariantCulture)))
        {
            client.OverrideWriteLine = _ => { };
            var registered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Subscribed before the record is sent, otherwise its arrival could be missed.
            registration.Service.CollectionChanged += (_, e) => registered.TrySetResult();
            // Not awaited, because the call stays open while the record is held; the wait below
            // watches the server's side instead.
            _ = client.Register([TestRegistrationServer.Record("headset")]);
            await registered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        await first.Stop();

        Assert.Equal(udpPort, shared.DiscoveryPort);
        Assert.True(reply.Success);
        Assert.Equal(registration.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), reply.Message);

        // Neither 0 nor -1 replaces the stored port, so both rounds bind udpPort again, which the
        // stop before them has to have released.
        foreach (var keep in new[] { 0, -1 })
        {
            var next = new ZiriZud(options);
            await next.Start(keep);
            var port = next.DiscoveryServer!.Port;
            await next.Stop();

            Assert.Equal(udpPort, shared.DiscoveryPort);
            Assert.Equal(udpPort, port);
        }
    }

    [Fact]
    public async Task ZudStop_DuringTheProbe_EndsTheStartWithoutBindingOrReporting()
    {
        var shared = ConfigLoader.Instance.Discovery;
        // The start may store its port in the shared configuration, so the old value is kept here
        // and put back in the finally block.
        var saved = shared.DiscoveryPort;
        var lines = new CapturingLines();
        var zud = new ZiriZud(new ZudOptions
        {
            Discovery = Loopback.Options(lines),
            Registration = new RegistrationServerOptions { Address = IPAddress.Loopback, Port = 0 },
        });
        try
        {
            // Nobody answers on this port, so the probe would wait out its whole time-out.
            var start = zud.Start(Ports.FreeUdpPort());
            // The sent line proves that the probe is under way, so the stop lands in the middle of
            // it and not before it.
            await lines.WaitForAsync(l => l.StartsWith("DiscoveryClient sent: ", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

            await zud.Stop();

            // The start is not awaited: it must already have finished, without an exception, by
            // the time Stop returns.
            Assert.True(start.IsCompletedSuccessfully, "The start outlived the stop.");
            Assert.Null(zud.DiscoveryServer!.LocalEndPoint);
            Assert.DoesNotContain(lines.Output, l => l.StartsWith("Client got response: ", StringComparison.Ordinal) || l.StartsWith("Failed", StringComparison.Ordinal));
            Assert.Empty(lines.Errors);
        }
        finally
        {
            shared.DiscoveryPort = saved;
        }
    }
}
