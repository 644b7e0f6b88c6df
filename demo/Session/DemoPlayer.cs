using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Kelvo.Common.Extensions;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;
using Kelvo.Vorna.SDK;
using LiteNetLib.Utils;

namespace Kelvo.Vemtro.Session;

/// <summary>
/// The player object of one connection, on the server and on every client: it registers with the role's
/// manager once the session is up and carries the per-user remote calls (character, hands visibility,
/// skeleton-consumer settings).
/// </summary>
/// <remarks>
/// A client asks the server through its own player object (the server runs a request only from the
/// object's owner) and the server repeats it to every client through the same object. Main thread only.
/// </remarks>
public sealed class DemoPlayer : NetworkBehaviour
{
    // Longest field or character name accepted from a peer.
    private const int MaxNameLength = 256;

    /// <summary>Applies a character change in this process; set by the character-selection code.</summary>
    public static Action<string>? CharacterChangeHandler { get; set; } = Utilities.ChangeCharacterLocally.Perform;

    /// <summary>Shows or hides the tracked hands in this process; set by the hands manager.</summary>
    public static Action<bool>? HandsVisibilityHandler { get; set; } = v =>
    {
        if (Managers.DemoHandsManager.Instance is { IsDestroyed: false } hands)
        {
            hands.ToggleHandsVisibilityLocal(v);
        }
        else
        {
            EngineLog.Warning("DemoPlayer: no hands manager in the scene");
        }
    };

    /// <remarks>Runs when the spawned object wakes: registers the remote calls and starts the start-up routine.</remarks>
    protected override void Awake()
    {
        RegisterServerRpc(nameof(BroadcastCharacterChanged), (r, _) => BroadcastCharacterChanged(r.GetString(MaxNameLength)));
        RegisterServerRpc(nameof(BroadcastConsumedHandChange), (r, _) => BroadcastConsumedHandChange(r.GetBool()));
        RegisterServerRpc(nameof(BroadcastHandsVisibilityChange), (r, _) => BroadcastHandsVisibilityChange(r.GetBool()));
        RegisterServerRpc(nameof(BroadcastSkeletonFieldChange), (r, _) => BroadcastSkeletonFieldChange(r.GetString(MaxNameLength), r.GetBytesWithLength()));
        RegisterClientRpc(nameof(SetPersonCharacterModel), r => SetPersonCharacterModel(r.GetString(MaxNameLength)));
        RegisterClientRpc(nameof(SetConsumedHandChange), r => SetConsumedHandChange(r.GetBool()));
        RegisterClientRpc(nameof(SetClientHandsVisibility), r => SetClientHandsVisibility(r.GetBool()));
        RegisterClientRpc(nameof(SetSkeletonConsumerField), r => SetSkeletonConsumerField(r.GetString(MaxNameLength), r.GetBytesWithLength()));
        StartCoroutine(StartUp());
    }

    /// <remarks>Runs when the object is destroyed: hands the player to the matching removal.</remarks>
    protected override void OnDestroy()
    {
        this.LogMessage("DestroyingUser: Id={0}", OwnerClientId);
        if (IsClient)
        {
            DemoClientManager.RemoveUser(this);
        }
        else
        {
            DemoServerManager.Remove(this);
        }
    }

    /// <summary>Client call: asks the server to apply a character for everyone.</summary>
    public void SendCharacterChanged(string characterId) => SendServerRpc(nameof(BroadcastCharacterChanged), w => w.Put(characterId, MaxNameLength));

    /// <summary>Client call: asks the server to pass a consumed-hands change on.</summary>
    public void SendConsumedHandsChange(bool next) => SendServerRpc(nameof(BroadcastConsumedHandChange), w => w.Put(next));

    /// <summary>Client call: asks the server to show or hide the tracked hands on every headset.</summary>
    public void SendHandsVisibilityChange(bool next) => SendServerRpc(nameof(BroadcastHandsVisibilityChange), w => w.Put(next));

    /// <summary>Client call: asks the server to apply a skeleton-consumer setting on every headset.</summary>
    public void SendSkeletonFieldChange(FieldInfo field, object value)
    {
        ArgumentNullException.ThrowIfNull(field);
        var bytes = SerializeBinaryData.ObjectToByteArray(value);
        SendServerRpc(nameof(BroadcastSkeletonFieldChange), w =>
        {
            w.Put(field.Name, MaxNameLength);
            w.PutBytesWithLength(bytes);
        });
    }

    /// <summary>Server handler: applies the character here, then on every client.</summary>
    public void BroadcastCharacterChanged(string characterId)
    {
        ApplyCharacter(characterId);
        SendClientRpc(nameof(SetPersonCharacterModel), w => w.Put(characterId, MaxNameLength));
    }

    /// <summary>Server handler: passes the change to every client.</summary>
    public void BroadcastConsumedHandChange(bool next) => SendClientRpc(nameof(SetConsumedHandChange), w => w.Put(next));

    /// <summary>Server handler: passes the visibility to every client.</summary>
    public void BroadcastHandsVisibilityChange(bool next) => SendClientRpc(nameof(SetClientHandsVisibility), w => w.Put(next));

    /// <summary>Server handler (also the server's own edits): sends the unchanged bytes to every client.</summary>
    /// <remarks>A change no headset would accept is refused here with a warning and reaches nobody.</remarks>
    public void BroadcastSkeletonFieldChange(string fieldName, byte[] value)
    {
        if (!TryDecodeFieldChange(fieldName, value, out _, out _))
        {
            return;
        }
        SendClientRpc(nameof(SetSkeletonConsumerField), w =>
        {
            w.Put(fieldName, MaxNameLength);
            w.PutBytesWithLength(value);
        });
    }

    /// <summary>Client handler: applies a character.</summary>
    public void SetPersonCharacterModel(string characterId) => ApplyCharacter(characterId);

    /// <summary>Client handler: nothing to do with it in this demo.</summary>
    public void SetConsumedHandChange(bool next)
    {
    }

    /// <summary>Client handler: shows or hides the tracked hands.</summary>
    public void SetClientHandsVisibility(bool next)
    {
        if (HandsVisibilityHandler is { } handler)
        {
            handler(next);
        }
        else
        {
            this.LogWarning("NoHandsManager: Visible={0}", next);
        }
    }

    /// <summary>Client handler: applies a setting change to the scene's skeleton consumer.</summary>
    /// <remarks>
    /// Only editable public settings are accepted; a wrong byte count, an enumeration number without a
    /// name or a non-finite number is refused with a warning and nothing changes.
    /// </remarks>
    /// <exception cref="NullReferenceException">The scene has no skeleton consumer.</exception>
    public void SetSkeletonConsumerField(string fieldName, byte[] value)
    {
        var consumer = this.GetSceneComponent<SkeletonConsumer>();
        if (TryDecodeFieldChange(fieldName, value, out var field, out var decoded))
        {
            field.SetValue(consumer, decoded);
        }
    }

    private bool TryDecodeFieldChange(string fieldName, byte[] value, [NotNullWhen(true)] out FieldInfo? field, [NotNullWhen(true)] out object? decoded)
    {
        decoded = null;
        field = SkeletonConsumerFields.FindEditable(fieldName);
        if (field is null)
        {
            this.LogWarning("IgnoringFieldChange: Field={0}", fieldName);
            return false;
        }
        try
        {
            decoded = SerializeBinaryData.ByteArrayToObject(value, field.FieldType);
        }
        catch (ArgumentException ex)
        {
            // Named in full: with two text arguments the SDK's caller-tagged LogWarning would take them as caller details.
            ComponentLoggingExtensions.LogWarning(this, "IgnoringFieldChange: Field={0}, Error={1}", fieldName, ex.Message);
            return false;
        }
        if (!IsFinite(decoded))
        {
            this.LogWarning("IgnoringFieldChange: Field={0}, Error=not a finite number", fieldName);
            return false;
        }
        return true;
    }

    private static bool IsFinite(object value) => value switch
    {
        float f => float.IsFinite(f),
        Vector3 v => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z),
        _ => true,
    };

    private void ApplyCharacter(string characterId)
    {
        if (CharacterChangeHandler is { } handler)
        {
            handler(characterId);
        }
        else
        {
            this.LogWarning("NoCharacterSelection: Character={0}", characterId);
        }
    }

    private IEnumerator StartUp()
    {
        this.LogMessage("WaitingForInitialization");
        while (!IsServer && !IsClient)
        {
            yield return null;
        }
        this.LogMessage("Initializing: IsServer={0}, IsLocalPlayer={1}", IsServer, IsLocalPlayer);
        if (IsServer)
        {
            DemoServerManager.Register(this);
        }
        else
        {
            DemoClientManager.RegisterUser(this);
        }
    }

    /// <inheritdoc />
    public override string ToString() => "DemoPlayer(" + OwnerClientId.ToString(CultureInfo.InvariantCulture) + ")";
}
