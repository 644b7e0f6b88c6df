using Kelvo.Engine;

namespace Kelvo.Constraints.Components;

/// <summary>Every frame, turns the object's forward axis towards the target, world up as the up hint.</summary>
public class LookAtTarget : Behaviour
{
    public Transform? Target;

    protected override void Update()
    {
        if (EngineObject.IsAlive(Target))
        {
            transform.LookAt(Target!.position, Vector3.up);
        }
    }
}
