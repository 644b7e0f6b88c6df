/*
 * Sorts each collision it is handed by the tag of the collider hit and raises the matching event,
 * passing no contact details to listeners.
 */
using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>Relays a stand's physics contacts with the floor and the shelf.</summary>
public sealed class StandCollisionEvent : Behaviour
{
    /// <summary>
    /// Scene colliders must carry this tag, or the one below, for their contact to raise an event;
    /// other tags are ignored.
    /// </summary>
    public const string FloorTag = "Floor";
    public const string ShelfTag = "Shelf";

    public VornaEventClass OnFloorCollision = VornaEventClass.New();
    public VornaEventClass OnShelfCollision = VornaEventClass.New();

    private void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.CompareTag(FloorTag))
        {
            OnFloorCollision.Invoke();
        }
        if (collision.collider.CompareTag(ShelfTag))
        {
            OnShelfCollision.Invoke();
        }
    }
}
