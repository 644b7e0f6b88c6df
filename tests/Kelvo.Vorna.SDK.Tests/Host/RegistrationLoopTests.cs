/*
 * Runs whole service containers against a registration server on loopback and follows a device
 * from discovery to registration, loss and renewal. A container asks a UDP discovery port for the
 * registration port, registers its own record, and then builds its device and client lists from
 * what the server announces. The harness creates the containers and collects their log, while the
 * tests look at the server's component list for the other side. Most of this state changes on
 * network threads, so the tests poll with a time limit instead of reading once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Grpc.Core;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using Kelvo.VisionServer;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>The registration loop against the real registration server and the substitute vision server, on loopback.</summary>
public class RegistrationLoopTests : IAsyncLifetime
{
    private readonly ContainerHarness _harness = new();
    private LoopbackZud? _zud;

    /// <summary>
    /// Usable only after InitializeAsync has run. It reads the field each time, so it follows the
    /// restart test when that puts a new server in place.
    /// </summary>
    private LoopbackZud Zud => _zud!;

    public async Task InitializeAsync() => _zud = await LoopbackZud.StartAsync();

    public async Task DisposeAsync()
    {
        // The containers go first, while their server is still up, so they do not spend their
        // shutdown trying to reconnect.
        await _harness.DisposeAsync();
        if (_zud is not null)
        {
            await _zud.DisposeAsync();
        }
    }

    [Fact]
    public async Task Loop_RegistersAndRegistersAgainAfterServerRestart()
    {
        var container = _harness.Create(Zud.Discovery.Port);
        var changes = 0;
        container.OnRegistrationChanged += (_, _) => Interlocked.Increment(ref changes);

        container.Start();

        var record = WaitForRecord(Zud, "device-1");
        Assert.Equal(ComponentType.DeviceComponent, record.Type);
        Assert.Equal(ServiceContainer.AdvertisedServices, record.Services);
        Assert.Equal(container.Port, record.Port);
        // An address of nothing but zeros would mean that no network adapter was found for the
        // record.
        Assert.DoesNotMatch("^0+$", record.MacAddress);
        Assert.True(Wait(() => container.Devices.Any(d => d.IsLocalDevice && d.Id == "device-1")));
        Assert.True(container.IsConnected);

        // Raised after the device list changed, on the listening task: waited for, not read at once.
        Assert.True(Wait(() => Volatile.Read(ref changes) > 0));

        // Kept before the server goes, because the container goes on asking this same port and the
        // replacement has to answer there.
        var discoveryPort = Zud.Discovery.Port;
        await Zud.DisposeAsync();
        Assert.True(_harness.Log.WaitFor("Info", "Connection to ZUD lost, trying to reconnect!", ServiceContainerTests.TestTimeout));
        // Waiting for empty lists matters for the last check: a local device left over from the
        // first connection would satisfy it without any new registration.
        Assert.True(Wait(() => container.Devices.Length == 0 && container.ConnectedComponents.Length == 0));
        // Stored in the field so that DisposeAsync shuts down the new server too.
        _zud = await LoopbackZud.StartAsync(discoveryPort);

        Assert.Equal("device-1", WaitForRecord(Zud, "device-1").Id);
        Assert.True(Wait(() => container.Devices.Any(d => d.IsLocalDevice)));
    }

    [Fact]
    public async Task VisionServer_AnnouncedThenRemoved_ConnectsThenDisconnectsClients()
    {
        await using var vision = await VisionServerFixture.StartOwnAsync();
        var container = _harness.Create(Zud.Discovery.Port);
        container.Start();
        WaitForRecord(Zud, "device-1");

        // The vision server registers straight at the registration endpoint, without discovery, so
        // the container can learn of it only from the registry's announcement.
        var registration = VisionRegistration.Start(vision, new VisionRegistrationOptions { Server = Zud.RegistrationEndPoint });

        Assert.True(Wait(() => container.GetCameraFeedClient("127.0.0.1", vision.Port) is not null));
        Assert.True(container.ObjectDetectionClient.IsRunning);
        Assert.Contains(container.ConnectedComponents, c => c.Type == ComponentType.Zavcomponent);
        Assert.Contains(container.ConnectedComponents, c => c.Type == ComponentType.ZavcalibrationComponent);

        // Only the registration ends here; the vision server keeps running until the test returns.
        // The clients must therefore be dropped because the registry removed the records, not
        // because a stream broke.
        await registration.DisposeAsync();

        Assert.True(Wait(() => container.GetCameraFeedClient("127.0.0.1", vision.Port) is null && !container.ObjectDetectionClient.IsRunning));
        Assert.DoesNotContain(container.ConnectedComponents, c => c.Type == ComponentType.Zavcomponent);
        Assert.DoesNotContain(_harness.Log.At("Error"), e => e.Contains("none-existing", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Discovery_ReplyThatIsNoPort_IsOneFailedAttemptAndLoopGoesOn()
    {
        // Port 0 lets the system choose a free port. The socket answers discovery requests with
        // text where a port number is expected.
        using var liar = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var liarPort = ((IPEndPoint)liar.Client.LocalEndPoint!).Port;
        using var stop = new CancellationTokenSource();
        var answering = AnswerWithGarbageAsync(liar, stop.Token);
        var container = _harness.Create(liarPort);

        container.Start();
        // The port is corrected only after the failure is logged, so at least one attempt has met
        // the bad reply. That the device registers afterwards shows the loop survives and reads
        // DiscoveryPort again.
        Assert.True(_harness.Log.WaitFor("Error", "TryGetRegistrationService did not succeed. Cannot start service.", ServiceContainerTests.TestTimeout));
        container.DiscoveryPort = Zud.Discovery.Port;

        Assert.Equal("device-1", WaitForRecord(Zud, "device-1").Id);
        // The answering loop is stopped and awaited before the socket is disposed at the end of
        // the test, so it never receives on a closed socket.
        stop.Cancel();
        await answering;
    }

    [Fact]
    public async Task DedicatedName_ResolvesToIPv4Endpoint_AndRegisters()
    {
        // A dedicated address names only a host; the registration port comes from this
        // configuration, which is shared by the whole process. It is saved here and restored in
        // the finally block so that other tests see the old value.
        var shared = Kelvo.Discovery.ConfigLoader.Instance.Discovery;
        var savedPort = shared.RegistrationPort;
        shared.RegistrationPort = Zud.Registration.Port;
        try
        {
            // "localhost" often resolves to ::1 first; the registration server listens on 127.0.0.1 only.
            var container = _harness.Create(LoopbackZud.SilentUdpPort());
            // Discovery points at a port that does not answer, so a registration can come about
            // only through this name.
            container.DedicatedServerAddress = "localhost";

            container.Start();

            Assert.Equal("device-1", WaitForRecord(Zud, "device-1").Id);
            Assert.True(_harness.Log.WaitFor("Info", "Starting remote registration client at: 127.0.0.1:" + Zud.Registration.Port, ServiceContainerTests.TestTimeout));
            Assert.True(Wait(() => container.Devices.Any(d => d.IsLocalDevice)));
            // Shut down inside the try block, so the loop has ended before the shared port is put
            // back and cannot pick up the restored value.
            await container.ShutdownAsync();
        }
        finally
        {
            shared.RegistrationPort = savedPort;
        }
    }

    [Fact]
    public async Task PeerAddresses_AnIPv6PeerIsReachedInBrackets_AndABareOneIsRefusedAtRegister()
    {
        var container = _harness.Create(Zud.Discovery.Port);
        container.Start();
        WaitForRecord(Zud, "device-1");

        // A record whose address cannot stand in "http://{Ip}:{Port}" never reaches the device that would open it.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The peer's log lines are the only view of how its call ended. They arrive from its own
        // threads, hence the concurrent queue.
        using var careless = new ZUD.Core.RegistrationClient(Zud.RegistrationEndPoint) { OverrideWriteLine = lines.Enqueue };
        var bare = new ComponentDescriptor { Id = "cam-bare", Name = "camera", Ip = "::1", Port = 1503, Type = ComponentType.ZavcameraComponent };
        await careless.Register([bare]).WaitAsync(ServiceContainerTests.TestTimeout);
        // The refusal ends the call; the reason travels in its status. A server that ends a duplex call while the
        // client still writes may have its stream reset before the status arrives (the peer then reads Cancelled),
        // so the registry's side is the proof, and a status that does arrive carries the reason.
        Assert.True(Wait(() => lines.Any(l => l.StartsWith("RegistrationClient failed in KeepAliveLoop.", StringComparison.Ordinal))), "The refused call never ended at the peer");
        Assert.DoesNotContain(Zud.Registration.Service.Components, c => c.Id == "cam-bare");
        // Checks the reason only on lines that carry the status. With no such line the assertion
        // passes, as the notes above allow.
        Assert.All(
            lines.Where(l => l.Contains("InvalidArgument", StringComparison.Ordinal)),
            l => Assert.Contains("Ip ::1 is an IPv6 address without brackets", l, StringComparison.Ordinal));

        // A device serving on the IPv6 loopback registers itself in brackets, and the first device reaches it there.
        var other = _harness.Create(Zud.Discovery.Port, id: "device-v6", host: IPAddress.IPv6Loopback);
        other.Start();
        // The server's record must already hold the brackets, since peers put Ip into a URL as it
        // stands.
        Assert.Equal("[::1]", WaitForRecord(Zud, "device-v6").Ip);
        Kelvo.Vorna.SDK.Clients.Device? peer = null;
        Assert.True(Wait(() => (peer = container.Devices.FirstOrDefault(d => d.Id == "device-v6")) is not null));
        // Stays OK if the call succeeds. The test asks only whether the peer was reached: another
        // status, such as a refusal by the anchor service, still proves that it answered, while
        // Unavailable and DeadlineExceeded do not.
        var status = StatusCode.OK;
        try
        {
            await peer!.AnchorClient.GetAnchorIdsAsync(new Kelvo.Core.Empty(), deadline: DateTime.UtcNow + ServiceContainerTests.TestTimeout);
        }
        catch (RpcException e)
        {
            status = e.StatusCode;
        }

        Assert.NotEqual(StatusCode.Unavailable, status);
        Assert.NotEqual(StatusCode.DeadlineExceeded, status);
        Assert.DoesNotContain(container.ConnectedComponents, c => c.Id == "cam-bare");
        Assert.DoesNotContain(_harness.Log.At("Error"), l => l.Contains("Invalid URI", StringComparison.Ordinal));
    }

    [Fact]
    public void BatteryLevelThatIsNoNumber_IsAdvertisedAsNoReading_AndTheDeviceStaysRegistered()
    {
        var container = _harness.Create(Zud.Discovery.Port);
        // Set before Start so that the first record sent already has to deal with it.
        container.BatteryLevel = float.PositiveInfinity;

        container.Start();

        // The server refuses a level that is no number and would end the registration with every answer.
        Assert.Equal(-1f, WaitForRecord(Zud, "device-1").BatteryLevel);
    }

    /// <summary>
    /// Replies to each request until the token is cancelled. Only cancellation is swallowed, so the
    /// caller's await ends normally after Stop, while a socket error would still surface there.
    /// </summary>
    private static async Task AnswerWithGarbageAsync(UdpClient socket, CancellationToken token)
    {
        try
        {
            while (true)
            {
                var request = await socket.ReceiveAsync(token);
                await socket.SendAsync(Encoding.UTF8.GetBytes("Version mismatch. Server version is: 9"), request.RemoteEndPoint, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static ComponentDescriptor WaitForRecord(LoopbackZud zud, string id)
    {
        // The condition stores the record it found, so the one returned is the one that ended the
        // wait. A second lookup could miss it if the device had dropped out meanwhile.
        ComponentDescriptor? found = null;
        Assert.True(Wait(() => (found = zud.Registration.Service.Components.FirstOrDefault(c => c.Id == id)) is not null), "not registered: " + id);
        return found!;
    }

    // State written by network threads; SpinUntil yields between checks rather than sleeping.
    internal static bool Wait(Func<bool> condition) => SpinWait.SpinUntil(condition, ServiceContainerTests.TestTimeout);
}
