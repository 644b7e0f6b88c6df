using Kelvo.Common.Components;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Constraints.Components;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Managers;

/// <summary>Pins the world root (everything placed in the shared anchor space) to the world anchor's position and rotation.</summary>
/// <remarks>While no anchor exists the world root stays where it is. Main thread only.</remarks>
public sealed class DemoAnchoringManager : SingletonComponent<DemoAnchoringManager>
{
    private ConstrainTransform? _constraints;

    public Transform? WorldRoot;

    /// <summary>The transform of the first anchor of the anchor service; none without the service or its anchors.</summary>
    public static Transform? GetAnchor()
    {
        if (AnchorService.Live is not { } service)
        {
            return null;
        }
        var anchors = service.Anchors;
        return anchors.Length > 0 && anchors[0] is { IsDestroyed: false } first ? first.transform : null;
    }

    /// <remarks>Runs when the manager wakes: binds the world root and puts the constraint on it.</remarks>
    protected override void OnAwake()
    {
        this.LocateFields();
        if (WorldRoot is null)
        {
            return;
        }
        _constraints = WorldRoot.sceneObject.AddComponent<ConstrainTransform>()
            .SetType(TransformConstraints.Position | TransformConstraints.Rotation);
    }

    /// <remarks>Runs every frame: follows the current world anchor.</remarks>
    protected override void Update()
    {
        if (_constraints is null)
        {
            return;
        }
        var anchor = GetAnchor();
        // Set only on a change: the constraint logs every new source.
        if (!ReferenceEquals(_constraints.Source, anchor))
        {
            _constraints.SetTarget(anchor);
        }
    }
}
