namespace Kelvo.Vemtro.Networking;

/// <summary>The first byte of every session message.</summary>
internal enum NetMessageType : byte
{
    /// <summary>Server to a new client: its client id.</summary>
    Welcome = 1,

    /// <summary>Server to clients: a player object exists (object id, owner id).</summary>
    Spawn = 2,

    /// <summary>Server to clients: a player object is gone (object id).</summary>
    Despawn = 3,

    /// <summary>A remote call (object id, behaviour type name, call name, argument bytes).</summary>
    Rpc = 4,

    /// <summary>Server to clients: an object changed owner (object id, owner id).</summary>
    Ownership = 5,

    /// <summary>A synchronised transform (object id, position, rotation, scale).</summary>
    Transform = 6,
}
