using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Keeps its own object at the world pose of the world anchor (the anchor service's first anchor).</summary>
/// <remarks>Main thread. Without a live world anchor the object stays where it is.</remarks>
public class WorldAnchorConstraint : Behaviour
{
    /// <inheritdoc />
    protected override void Update()
    {
        var anchor = WorldAnchor.Find();
        if (anchor is null)
        {
            return;
        }

        transform.position = anchor.transform.position;
        transform.rotation = anchor.transform.rotation;
    }
}
