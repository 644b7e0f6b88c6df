using Kelvo.Constraints.Enums;
using Kelvo.Engine;

namespace Kelvo.Constraints.Components;

/// <summary>Every frame, copies the chosen axes of the source's world Euler angles (degrees).</summary>
public class ConstrainRotation : Behaviour
{
    public Transform? Source;

    public VectorConstraints Target = VectorConstraints.Everything;

    protected override void Update()
    {
        if (EngineObject.IsAlive(Source))
        {
            transform.eulerAngles = Target.Pick(transform.eulerAngles, Source!.eulerAngles);
        }
    }
}
