using System.Globalization;
using Grpc.Net.Client;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Kelvo.GRPC.ZUD;

namespace Kelvo.Vorna.SDK.Clients;

/// <summary>
/// The record of one registered headset or dedicated game server: its registration record, one
/// channel to its device services and clients of those services, and what kind of device it is.
/// </summary>
/// <remarks>
/// Made on the registration client's thread, read on the main thread and on pool tasks. The channel
/// connects on its first call and lives as long as the record; a peer announced again gets a new one.
/// </remarks>
public class Device
{
    /// <summary>The XR platforms, in this order.</summary>
    public static readonly PlatformType[] XRDeviceTypes =
    [
        PlatformType.HoloLens,
        PlatformType.HoloLens2,
        PlatformType.HtcVive,
        PlatformType.MagicLeap,
        PlatformType.OculusQuest,
        PlatformType.OculusRift,
    ];

    private readonly Lazy<Kelvo.GRPC.DGS.VornaService.VornaServiceClient> _vornaClient;
    private readonly Lazy<Kelvo.GRPC.DGS.GameService.GameServiceClient> _gameClient;
    private readonly Lazy<Kelvo.GRPC.DGS.CameraService.CameraServiceClient> _cameraClient;

    /// <summary>Stores the record, opens the channel and makes the anchor client; no call is made and nothing is logged.</summary>
    public Device(bool isLocalDevice, ComponentDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        IsLocalDevice = isLocalDevice;
        Descriptor = descriptor;
        Channel = VornaChannels.Open(EndPoint);

        // ExecutionAndPublication: concurrent first reads make one stub and log one line.
        _vornaClient = new(() => MakeClient("VornaService", c => new Kelvo.GRPC.DGS.VornaService.VornaServiceClient(c)), LazyThreadSafetyMode.ExecutionAndPublication);
        _gameClient = new(() => MakeClient("GameService", c => new Kelvo.GRPC.DGS.GameService.GameServiceClient(c)), LazyThreadSafetyMode.ExecutionAndPublication);
        _cameraClient = new(() => MakeClient("CameraService", c => new Kelvo.GRPC.DGS.CameraService.CameraServiceClient(c)), LazyThreadSafetyMode.ExecutionAndPublication);
        AnchorClient = new Kelvo.GRPC.DGS.AnchorService.AnchorServiceClient(Channel);
    }

    /// <summary>True for the record of this device itself.</summary>
    public bool IsLocalDevice { get; set; }

    /// <summary>The component's registration record as received.</summary>
    public ComponentDescriptor Descriptor { get; set; }

    /// <summary>The component's id.</summary>
    public string Id => Descriptor.Id;

    /// <summary>The component's address.</summary>
    public string Address => Descriptor.Ip;

    /// <summary>The component's port.</summary>
    public int Port => Descriptor.Port;

    /// <summary>The component's platform.</summary>
    public PlatformType Platform => Descriptor.Platform;

    /// <summary>"address:port" of the record, read at each use.</summary>
    public string EndPoint => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Descriptor.Ip, Descriptor.Port);

    /// <summary>True for an Android platform or a name containing "Galaxy".</summary>
    public bool IsMobileDevice =>
        Platform == PlatformType.Android || Descriptor.Name.Contains("Galaxy", StringComparison.Ordinal);

    /// <summary>True for a platform of <see cref="XRDeviceTypes"/> that is not a mobile device.</summary>
    public bool IsXRDevice => Array.IndexOf(XRDeviceTypes, Platform) >= 0 && !IsMobileDevice;

    /// <summary>The channel shared by all clients of the record.</summary>
    public GrpcChannel Channel { get; set; }

    /// <summary>Client of the peer's scene-object service, made on first read.</summary>
    public Kelvo.GRPC.DGS.VornaService.VornaServiceClient VornaClient => _vornaClient.Value;

    /// <summary>Client of the peer's anchor service, made with the record.</summary>
    public Kelvo.GRPC.DGS.AnchorService.AnchorServiceClient AnchorClient { get; set; }

    /// <summary>Client of the peer's game service, made on first read.</summary>
    public Kelvo.GRPC.DGS.GameService.GameServiceClient GameClient => _gameClient.Value;

    /// <summary>Client of the peer's camera service, made on first read.</summary>
    public Kelvo.GRPC.DGS.CameraService.CameraServiceClient CameraClient => _cameraClient.Value;

    /// <summary>Writes one Info line about this peer to the dispatcher's log.</summary>
    public void Log(string msg) => VornaChannels.Info("DeviceClient - " + Descriptor.Name + "@" + EndPoint + ": " + msg);

    private T MakeClient<T>(string service, Func<GrpcChannel, T> make)
    {
        Log("Connecting to " + service + ".");
        return make(Channel);
    }
}
