using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Components;

/// <summary>Keeps its object at the world position of a source transform; rotation and scale are left alone.</summary>
public sealed class ConstrainPosition : Behaviour
{
    /// <summary>The transform to follow; none by default (then nothing happens).</summary>
    public Transform? Source;

    /// <remarks>Runs every frame.</remarks>
    protected override void Update()
    {
        if (Source is { IsDestroyed: false } source)
        {
            transform.position = source.position;
        }
    }
}
