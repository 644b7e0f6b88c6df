using Kelvo.Engine;

namespace Kelvo.Vemtro.Networking;

/// <summary>Keeps an object's world pose and local scale the same on the server and every client.</summary>
/// <remarks>
/// The owner sends: the server for objects it owns, else the owning client, whose poses the server applies
/// and relays to the other clients. Scenes keep these disabled until a session starts. Main thread only.
/// </remarks>
public sealed class NetworkTransform : NetworkBehaviour
{
    private Vector3 _sentPosition = new(float.NaN, float.NaN, float.NaN);
    private Quaternion _sentRotation;
    private Vector3 _sentScale;

    /// <remarks>Runs every frame after the updates: sends the pose when this process owns the object and it moved.</remarks>
    protected override void LateUpdate()
    {
        var manager = NetworkManager;
        if (manager is not { IsListening: true } || !IsOwner)
        {
            return;
        }
        var t = transform;
        if (t.position == _sentPosition && t.rotation == _sentRotation && t.localScale == _sentScale)
        {
            return;
        }
        _sentPosition = t.position;
        _sentRotation = t.rotation;
        _sentScale = t.localScale;
        manager.SendTransform(this, _sentPosition, _sentRotation, _sentScale);
    }

    internal void Apply(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        transform.SetPositionAndRotation(position, rotation);
        transform.localScale = scale;
    }
}
