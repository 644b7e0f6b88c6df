using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

/// <summary>The headset's discovery listener: reports every server announcement it hears.</summary>
/// <remarks>Main thread only: announcements arrive from the discovery component's per-frame step.</remarks>
public sealed class ServerDiscovery : NetworkDiscovery
{
    /// <summary>Raised for every heard announcement.</summary>
    public VornaEventClassT<DiscoveryPacket> OnReceivedBroadcastPacket = VornaEventClassT<DiscoveryPacket>.New<DiscoveryPacket>();

    protected override void OnReceivedBroadcast(string fromAddress, string data)
    {
        this.LogMessage("ReceivedBroadcast: FromAddress={0}, Data={1}", fromAddress, data);
        OnReceivedBroadcastPacket.Invoke(new DiscoveryPacket(fromAddress, data));
    }
}
