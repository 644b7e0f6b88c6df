using Kelvo.Common.Extensions;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

#pragma warning disable CA1707 // The scene and debugging tools know the component by this name.

/// <summary>A debugging aid for ownership: raise a flag while the program runs and the next frame acts on it.</summary>
public sealed class TEST_ChangeNetworkedOwner : NetworkBehaviour
{
    public bool OutputClientId;
    public bool SendOwnershipRequest;
    public bool SendOwnershipRevokeRequest;

    /// <remarks>Runs when the object wakes: registers the two ownership calls (any client may make them).</remarks>
    protected override void Awake()
    {
        RegisterServerRpc(nameof(RequestOwnership), (r, sender) => RequestOwnership(r.GetULong(), sender), requireOwnership: false);
        RegisterServerRpc(nameof(RevokeOwnership), (_, sender) => RevokeOwnership(sender), requireOwnership: false);
    }

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        var localId = NetworkManager?.LocalClientId ?? 0;
        if (OutputClientId)
        {
            OutputClientId = false;
            this.LogMessage("ClientId: {0}", localId);
        }
        if (SendOwnershipRequest)
        {
            this.LogMessage("RequestingOwnership");
            SendOwnershipRequest = false;
            SendServerRpc(nameof(RequestOwnership), w => w.Put(localId));
        }
        if (SendOwnershipRevokeRequest)
        {
            this.LogMessage("RequestingOwnershipRevoke");
            SendOwnershipRevokeRequest = false;
            SendServerRpc(nameof(RevokeOwnership));
        }
    }

    private void RequestOwnership(ulong clientId, ulong sender)
    {
        // A peer may only take the object for itself; an id of another or unknown client is refused.
        if (clientId != sender)
        {
            this.LogWarning("RefusedOwnership: Requested={0}, Sender={1}", clientId, sender);
            return;
        }
        // Taking it from another client would be a revoke by someone who is not the owner.
        var owner = NetworkObject.OwnerClientId;
        if (owner != NetworkManager.ServerClientId && owner != sender)
        {
            this.LogWarning("RefusedOwnership: Owner={0}, Sender={1}", owner, sender);
            return;
        }
        NetworkObject.ChangeOwnership(clientId);
    }

    private void RevokeOwnership(ulong sender)
    {
        // Only the owner gives an object back; another client must not take it from the one holding it.
        if (sender != NetworkObject.OwnerClientId)
        {
            this.LogWarning("RefusedOwnershipRevoke: Owner={0}, Sender={1}", NetworkObject.OwnerClientId, sender);
            return;
        }
        NetworkObject.RemoveOwnership();
    }
}
