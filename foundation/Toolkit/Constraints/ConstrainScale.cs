using Kelvo.Constraints.Enums;
using Kelvo.Engine;

namespace Kelvo.Constraints.Components;

/// <summary>Every frame, copies the chosen axes of the source's local scale.</summary>
public class ConstrainScale : Behaviour
{
    public Transform? Source;

    public VectorConstraints Target = VectorConstraints.Everything;

    protected override void Update()
    {
        if (EngineObject.IsAlive(Source))
        {
            transform.localScale = Target.Pick(transform.localScale, Source!.localScale);
        }
    }
}
