using Kelvo.Common.Extensions;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;

namespace Kelvo.Constraints.Components;

/// <summary>Every frame, copies the source's world position, world rotation and local scale as <see cref="Target"/> says.</summary>
public class ConstrainTransform : Behaviour
{
    /// <summary>The transform to follow; nothing happens while it is missing or destroyed.</summary>
    public Transform? Source;

    public TransformConstraints Target = TransformConstraints.Everything;

    /// <summary>Follows the given transform (null stops following).</summary>
    public ConstrainTransform SetTarget(Transform? target)
    {
        this.LogMessage("Setting: Source={0}", target?.name);
        Source = target;
        return this;
    }

    /// <summary>Chooses what to copy.</summary>
    public ConstrainTransform SetType(TransformConstraints value)
    {
        this.LogMessage("Setting: Type={0}", value);
        Target = value;
        return this;
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(Source))
        {
            return;
        }
        if (Target.Contains(TransformConstraints.Position))
        {
            transform.position = Source!.position;
        }
        if (Target.Contains(TransformConstraints.Rotation))
        {
            transform.rotation = Source!.rotation;
        }
        if (Target.Contains(TransformConstraints.Scale))
        {
            transform.localScale = Source!.localScale;
        }
    }
}
