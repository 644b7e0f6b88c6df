using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Components;

// A client that joins late missed the calls that lit the stand up or took it off the shelf: the server tells it
// what every other client shows now.
public sealed partial class CharacterSelectionStand
{
    // Server: whether the clients show the stand at rest (grabbable) rather than taken (kinematic, on "Dynamic",
    // untouchable). A held stand is taken whatever this says; after a release the stand is in flight until a
    // shelf contact or a floor reset puts it back at rest.
    private bool _othersAtRest = true;
    private NetworkManager? _joinSource;

    /// <summary>Server: whether the clients show the stand lit and at rest, as a client that joins now must.</summary>
    internal (bool Highlighted, bool AtRest) JoinState =>
        (Highlight is { CurrentSelectionState: not Components.SelectionCylinder.SelectionState.Off },
         _othersAtRest && OwnerClientId == NetworkManager.ServerClientId);

    /// <summary>Client: takes the stand state the server reported on joining; the highlight changes without a sound.</summary>
    public void ApplyJoinState(bool highlighted, bool atRest)
    {
        this.LogMessage("ApplyingJoinState: Highlighted={0}, AtRest={1}", highlighted, atRest);
        SetHighlight(highlighted ? Components.SelectionCylinder.SelectionState.Selected : Components.SelectionCylinder.SelectionState.Off);
        if (atRest)
        {
            ResetStandReaction();
        }
        else
        {
            HandleOtherGrabbedCharacter();
        }
    }

    /// <remarks>Runs every frame: a server started after the stand is found here, and its joins are listened to.</remarks>
    protected override void Update()
    {
        var manager = IsServer ? NetworkManager : null;
        if (ReferenceEquals(manager, _joinSource))
        {
            return;
        }
        _joinSource?.OnClientConnectedCallback -= SendJoinState;
        _joinSource = manager;
        _joinSource?.OnClientConnectedCallback += SendJoinState;
    }

    /// <remarks>Runs when the stand is destroyed.</remarks>
    protected override void OnDestroy()
    {
        _joinSource?.OnClientConnectedCallback -= SendJoinState;
        _joinSource = null;
    }

    private void RegisterJoinStateRpc() =>
        RegisterClientRpc(nameof(ApplyJoinState), r =>
        {
            if (r.TryGetBool(out var highlighted) && r.TryGetBool(out var atRest))
            {
                ApplyJoinState(highlighted, atRest);
                return;
            }
            this.LogWarning("MalformedCall: {0}", nameof(ApplyJoinState));
        });

    // Every client but the holder gets it: the others already show this very state, and the holder keeps its own
    // physics while it carries the stand.
    private void SendJoinState(ulong clientId)
    {
        var (highlighted, atRest) = JoinState;
        var owner = OwnerClientId;
        SendClientRpc(nameof(ApplyJoinState), w =>
        {
            w.Put(highlighted);
            w.Put(atRest);
        }, exceptClientId: owner == NetworkManager.ServerClientId ? null : owner);
    }
}
