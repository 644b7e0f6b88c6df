using System.Collections;
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;
using Kelvo.Platform.Headset;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Networking;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Components;

/// <summary>
/// One character stand: shows a character copy, lights up for everybody when a hand touches it, can be carried by
/// one user at a time and is put back by the session server after it hits the floor.
/// </summary>
/// <remarks>
/// The server owns the stand's physics; a grabbing client owns its pose while it holds it. Remote calls come in
/// on the main thread while the network manager polls. Main thread only.
/// </remarks>
public sealed partial class CharacterSelectionStand : NetworkBehaviour
{
    // How long a stand lies on the floor before it jumps back onto its pivot.
    private const float FloorResetSeconds = 2f;

    private bool _handlingFloorCollision;
    private Rigidbody? _body;
    private AudioSource? _audioSource;
    private StandCollisionEvent? _collisionHandler;

    public HandGrabbable? Grabbable;
    public HandProximityEvent? Proximity;
    public SceneObject? Character;
    public SceneObject? Base;
    public SceneObject? SelectionCylinder;
    public SceneObject? CharacterRoot;
    public CharacterStandAudioPack Audio = new();
    public VornaEventClass OnSelected = VornaEventClass.New();

    public bool HasCharacter => Character is not null;

    public ulong ClientId => NetworkManager?.LocalClientId ?? 0;

    /// <summary>True while a floor reset runs (server).</summary>
    public bool IsHandlingFloorCollision => _handlingFloorCollision;

    private SelectionCylinder? Highlight => SelectionCylinder?.GetComponent<SelectionCylinder>();


    /// <summary>Gives the stand its character copy, once.</summary>
    /// <exception cref="OperationCanceledException">The stand already has a character.</exception>
    public void SetCharacter(SceneObject character)
    {
        if (HasCharacter)
        {
            throw new OperationCanceledException(name + ": already contains a character!");
        }
        this.LogMessage("SettingCharacter: {0}", character.name);
        sceneObject.name = "Stand_" + character.name;
        if (transform.parent is { } pivot)
        {
            pivot.sceneObject.name = "StandPivot_" + character.name;
        }
        BindChildren();
        Character = character;
        character.transform.SetParent(CharacterRoot?.transform ?? transform, worldPositionStays: false);
        character.transform.localPosition = Vector3.zero;
        character.transform.localRotation = Quaternion.identity;
        character.transform.localScale = Vector3.one;

        Proximity = GetComponent<HandProximityEvent>() ?? sceneObject.AddComponent<HandProximityEvent>();
        Grabbable = sceneObject.AddComponent<HandGrabbable>();
        Grabbable.OnGrabbed = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();
        Grabbable.OnReleased = VornaEventClassT<HandSkeleton>.New<HandSkeleton>();
        Proximity.OnProximityEnter.AddListener(SendProximityTriggered);
        Proximity.OnProximityExitAll.AddListener(SendProximityRemoved);
        Grabbable.OnGrabbed.AddListener(SendCharacterGrab);
    }

    public void SendProximityTriggered(TrackedHand hand)
    {
        if (Highlight is { CurrentSelectionState: not Components.SelectionCylinder.SelectionState.Off })
        {
            return;
        }
        OnSelected.Invoke();
        SendServerRpc(nameof(BroadcastProximityTriggered));
    }

    public void BroadcastProximityTriggered()
    {
        ActivateHighlight();
        SendClientRpc(nameof(ActivateHighlight));
    }

    public void ActivateHighlight()
    {
        PlaySound(Audio.Touched);
        SetHighlight(Components.SelectionCylinder.SelectionState.Selected);
    }

    public void SendProximityRemoved()
    {
        if (Highlight is not { CurrentSelectionState: Components.SelectionCylinder.SelectionState.Selected })
        {
            return;
        }
        SendServerRpc(nameof(BroadcastProximityRemoved));
    }

    public void BroadcastProximityRemoved()
    {
        DeactivateHighlight();
        SendClientRpc(nameof(DeactivateHighlight));
    }

    public void DeactivateHighlight() => SetHighlight(Components.SelectionCylinder.SelectionState.Off);

    public void SendCharacterGrab(HandSkeleton handSkeleton)
    {
        this.LogMessage("Send: CharacterGrab");
        Grabbable!.OnGrabbed.RemoveListener(SendCharacterGrab);
        Grabbable.OnReleased.AddListener(SendCharacterReleased);
        PlaySound(Audio.Selected);
        var id = ClientId;
        SendServerRpc(nameof(BroadcastCharacterGrab), w => w.Put(id));
    }

    /// <summary>
    /// Server: gives the stand to the grabbing client; a call naming another client than its sender, or a grab of a
    /// stand another client holds, is ignored.
    /// </summary>
    public void BroadcastCharacterGrab(ulong clientId, ulong senderClientId)
    {
        if (clientId != senderClientId)
        {
            this.LogWarning("IgnoringCharacterGrab: Client={0}, Sender={1}", clientId, senderClientId);
            return;
        }
        // One holder at a time: a second grab arriving before the first holder let go must not take the stand away.
        var owner = NetworkObject.OwnerClientId;
        if (owner != NetworkManager.ServerClientId && owner != clientId)
        {
            this.LogWarning("IgnoringCharacterGrab: Client={0}, HeldBy={1}", clientId, owner);
            return;
        }
        this.LogMessage("Broadcasting: CharacterGrab");
        NetworkObject.ChangeOwnership(clientId);
        HandleOtherGrabbedCharacter();
        SendClientRpc(nameof(HandleOtherGrabbedCharacter), exceptClientId: clientId);
    }

    public void HandleOtherGrabbedCharacter()
    {
        this.LogMessage("Handling: OtherGrabbedCharacter");
        if (_body is not null)
        {
            _body.isKinematic = true;
        }
        DemoLayers.Ensure();
        sceneObject.SetLayer(DemoLayers.Dynamic);
        SetColliderEnabled(false);
    }

    public void SendCharacterReleased(HandSkeleton handSkeleton)
    {
        this.LogMessage("Send: CharacterReleased");
        Grabbable!.OnGrabbed.AddListener(SendCharacterGrab);
        Grabbable.OnReleased.RemoveListener(SendCharacterReleased);
        HandleOtherGrabbedCharacter();
        var id = ClientId;
        SendServerRpc(nameof(BroadcastCharacterReleased), w => w.Put(id));
    }

    /// <summary>Server (owner only): takes the stand back and lets it fall under the server's physics.</summary>
    public void BroadcastCharacterReleased(ulong clientId)
    {
        this.LogMessage("BroadcastCharacterReleased");
        _othersAtRest = false;
        NetworkObject.RemoveOwnership();
        DemoLayers.Ensure();
        sceneObject.SetLayer(DemoLayers.Interactive);
        if (_body is not null)
        {
            _body.isKinematic = false;
        }
        SetColliderEnabled(true);
    }

    /// <summary>Server: starts the floor reset unless one runs.</summary>
    public void HandleFloorCollision()
    {
        if (!IsServer || _handlingFloorCollision)
        {
            return;
        }
        _handlingFloorCollision = true;
        StartCoroutine(FloorReset());
    }

    /// <summary>Server: a stand that landed on the shelf is grabbable again everywhere.</summary>
    public void HandleShelfCollision()
    {
        if (!IsServer)
        {
            return;
        }
        this.LogMessage("HandleShelfCollision");
        _othersAtRest = true;
        SendClientRpc(nameof(ResetStandReaction));
    }

    public void FloorCollisionReaction() => PlaySound(Audio.HitGround);

    public void ResetStandReaction()
    {
        if (_body is not null)
        {
            _body.useGravity = true;
            _body.isKinematic = true;
            _body.velocity = Vector3.zero;
            _body.angularVelocity = Vector3.zero;
        }
        DemoLayers.Ensure();
        sceneObject.SetLayer(DemoLayers.Interactive);
        SetColliderEnabled(true);
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip is null || _audioSource is null)
        {
            return;
        }
        _audioSource.clip = clip;
        _audioSource.Play();
    }

    /// <remarks>Runs when the object wakes: registers the remote calls (before any can arrive).</remarks>
    protected override void Awake()
    {
        RegisterServerRpc(nameof(BroadcastProximityTriggered), (_, _) => BroadcastProximityTriggered(), requireOwnership: false);
        RegisterServerRpc(nameof(BroadcastProximityRemoved), (_, _) => BroadcastProximityRemoved(), requireOwnership: false);
        RegisterServerRpc(nameof(BroadcastCharacterGrab), (r, sender) =>
        {
            if (ReadClientId(r, nameof(BroadcastCharacterGrab)) is { } id)
            {
                BroadcastCharacterGrab(id, sender);
            }
        }, requireOwnership: false);
        RegisterServerRpc(nameof(BroadcastCharacterReleased), (r, _) =>
        {
            if (ReadClientId(r, nameof(BroadcastCharacterReleased)) is { } id)
            {
                BroadcastCharacterReleased(id);
            }
        }, requireOwnership: true);
        RegisterClientRpc(nameof(ActivateHighlight), _ => ActivateHighlight());
        RegisterClientRpc(nameof(DeactivateHighlight), _ => DeactivateHighlight());
        RegisterClientRpc(nameof(HandleOtherGrabbedCharacter), _ => HandleOtherGrabbedCharacter());
        RegisterClientRpc(nameof(FloorCollisionReaction), _ => FloorCollisionReaction());
        RegisterClientRpc(nameof(ResetStandReaction), _ => ResetStandReaction());
        RegisterJoinStateRpc();
    }

    /// <remarks>Runs before the first frame: binds children and body, adds the collision relay, refreshes the highlight.</remarks>
    protected override void Start()
    {
        BindChildren();
        _body = GetComponent<Rigidbody>();
        _audioSource = GetComponent<AudioSource>();
        _collisionHandler = sceneObject.AddComponent<StandCollisionEvent>();
        _collisionHandler.OnFloorCollision = VornaEventClass.New();
        _collisionHandler.OnShelfCollision = VornaEventClass.New();
        SelectionCylinder?.SetActive(true);
        SetHighlight(Components.SelectionCylinder.SelectionState.Selected);
        SetHighlight(Components.SelectionCylinder.SelectionState.Off);
        // Subscribed in every process; the handlers act only while this process is the session server,
        // which may start after the stands do.
        _collisionHandler.OnFloorCollision.AddListener(HandleFloorCollision);
        _collisionHandler.OnShelfCollision.AddListener(HandleShelfCollision);
    }

    private IEnumerator FloorReset()
    {
        SendClientRpc(nameof(FloorCollisionReaction));
        yield return new WaitForSeconds(FloorResetSeconds);
        ResetStandReaction();
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
        yield return null;
        _othersAtRest = true;
        SendClientRpc(nameof(ResetStandReaction));
        _handlingFloorCollision = false;
    }

    private void BindChildren()
    {
        if (Base is null || SelectionCylinder is null || CharacterRoot is null)
        {
            this.LocateFields();
        }
    }

    private void SetHighlight(SelectionCylinder.SelectionState state)
    {
        if (Highlight is { } highlight)
        {
            highlight.CurrentSelectionState = state;
        }
    }

    // The touch trigger and the solid body go together: a stand others carry neither touches nor pushes anything.
    private void SetColliderEnabled(bool value)
    {
        foreach (var collider in GetComponents<Collider>())
        {
            collider.enabled = value;
        }
    }

    private ulong? ReadClientId(NetDataReader reader, string call)
    {
        if (reader.TryGetULong(out var id))
        {
            return id;
        }
        this.LogWarning("MalformedCall: {0}", call);
        return null;
    }
}
