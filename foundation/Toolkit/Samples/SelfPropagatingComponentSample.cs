using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Samples.Common;

/// <summary>Shows field binding: its fields bind to the objects of the same names below it when it wakes.</summary>
public class SelfPropagatingComponentSample : Behaviour
{
    public SceneObject? WorldRoot;
    public BoxCollider? TankCollider;
    public MeshRenderer? CubeRenderer;
    public MeshRenderer? SphereRenderer;

    protected override void Awake() => LocateFieldObjects.Perform(this);
}
