using System.Net;
using System.Net.Sockets;
using Kelvo.Core;
using Kelvo.Discovery;
using Kelvo.GRPC.ZUD;
using Kelvo.Vorna.SDK.Utilities;
using ZUD.Core;

namespace Kelvo.VisionServer;

/// <summary>
/// Keeps this vision server registered as a <c>ZAVComponent</c>, with its calibration record, so that a headset
/// finds it as it would a real one. Registers again whenever the link is lost, until disposed.
/// </summary>
public sealed class VisionRegistration : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    private VisionRegistration(VisionServerHost host, VisionRegistrationOptions options)
    {
        _loop = Task.Run(() => RunAsync(host, options, _stop.Token));
    }

    /// <summary>Starts registering <paramref name="host"/>; returns at once.</summary>
    public static VisionRegistration Start(VisionServerHost host, VisionRegistrationOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        return new VisionRegistration(host, options);
    }

    /// <summary>Stops registering; the records leave the registry with the ended call.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>The vision server's two records, for the address the registration server reaches it on.</summary>
    internal static ComponentDescriptor[] Records(string id, string ip, int port)
    {
        var mac = NetworkUtils.GetMacAddress();
        ComponentDescriptor Record(string suffix, string name, ComponentType type, params string[] services) => new()
        {
            Id = id + suffix,
            Name = name,
            Ip = ip,
            Port = port,
            Type = type,
            Platform = PlatformType.Pc,
            Services = { services },
            BatteryLevel = -1,
            MacAddress = mac,
        };

        return
        [
            Record("", "Kelvo vision server", ComponentType.Zavcomponent, "SkeletonService", "ObjectDetectionService", "CameraFeedService"),
            Record("-calibration", "Kelvo vision server calibration", ComponentType.ZavcalibrationComponent, "CalibrationService"),
        ];
    }

    private static async Task RunAsync(VisionServerHost host, VisionRegistrationOptions options, CancellationToken stop)
    {
        var id = "zav-" + Guid.NewGuid().ToString("N");
        var discovery = new DiscoveryOptions { TargetAddresses = options.DiscoveryAddresses };
        while (!stop.IsCancellationRequested)
        {
            RegistrationClient? client = null;
            try
            {
                IPEndPoint? server = options.Server;
                if (server is null)
                {
                    var (found, discovered) = await ZUDUtil.TryGetRegistrationService(options.DiscoveryPort, discovery, stop).ConfigureAwait(false);
                    client = discovered;
                    if (!found || client is null)
                        continue;
                    server = IPEndPoint.Parse(client.EndPoint);
                }
                else
                {
                    client = new RegistrationClient(server);
                }

                var records = Records(id, AdvertisedAddress(host, server.Address), host.Port);
                Console.WriteLine("Vision server registering {0} with {1}", records[0].ToShortString(), client.EndPoint);
                using (stop.Register(client.Shutdown))
                    await client.Register(records).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DiscoveryReplyException or SocketException or FormatException)
            {
                // A garbled or foreign reply is one failed attempt; another server may answer next time.
                Console.Error.WriteLine("Vision server registration attempt failed: {0}", e.Message);
            }
            finally
            {
                client?.Dispose();
            }

            try
            {
                await Task.Delay(options.RetryInterval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    // A server listening on every interface must still name one address; take the one facing the registration server.
    private static string AdvertisedAddress(VisionServerHost host, IPAddress registrationServer)
    {
        if (IPAddress.TryParse(host.Address, out var bound) && !bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
            return ComponentRecordLimits.AddressText(bound);
        using var socket = new Socket(registrationServer.AddressFamily, SocketType.Dgram, ProtocolType.Udp);

        // Connecting a datagram socket sends nothing; it only picks the route and the local address.
        socket.Connect(registrationServer, 9);
        return ComponentRecordLimits.AddressText(((IPEndPoint)socket.LocalEndPoint!).Address);
    }
}
