using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>The panel raycaster of the headset framework: marks a panel as pointable and names the pointer object that aims at it.</summary>
public sealed class HandRaycaster : Behaviour
{
    /// <summary>The object whose pointer aims at this panel (the laser pointer).</summary>
    public SceneObject? pointer;
}
