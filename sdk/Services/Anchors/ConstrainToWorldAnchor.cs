using Kelvo.Constraints.Components;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Follows the world anchor's position and rotation through a transform constraint on its own object.</summary>
/// <remarks>Main thread.</remarks>
public class ConstrainToWorldAnchor : Behaviour
{
    private ConstrainTransform? _constraint;

    /// <summary>The constraint added when the component wakes.</summary>
    public ConstrainTransform? Constraint => _constraint;

    /// <inheritdoc />
    /// <remarks>Runs when the object is first active.</remarks>
    protected override void Awake()
    {
        this.LocateFields();
        _constraint = sceneObject.AddComponent<ConstrainTransform>().SetType(TransformConstraints.Position | TransformConstraints.Rotation);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_constraint is not null && !_constraint.IsDestroyed)
        {
            // None when there is no world anchor: the constraint then leaves the object alone.
            _constraint.Source = WorldAnchor.Find()?.transform;
        }
    }
}
