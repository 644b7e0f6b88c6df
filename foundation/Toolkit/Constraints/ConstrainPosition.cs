using Kelvo.Constraints.Enums;
using Kelvo.Engine;

namespace Kelvo.Constraints.Components;

/// <summary>Every frame, copies the chosen axes of the source's world position.</summary>
public class ConstrainPosition : Behaviour
{
    public Transform? Source;

    public VectorConstraints Target = VectorConstraints.Everything;

    protected override void Update()
    {
        if (EngineObject.IsAlive(Source))
        {
            transform.position = Target.Pick(transform.position, Source!.position);
        }
    }
}
