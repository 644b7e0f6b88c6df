using Kelvo.Engine;

namespace Kelvo.Vemtro.Components;

/// <summary>Turns its object about the vertical axis to face the main camera.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class LookAtPlayer : Behaviour
{
    /// <remarks>Runs every frame while a main camera exists.</remarks>
    protected override void Update()
    {
        if (Camera.main is not { } camera)
        {
            return;
        }
        var target = camera.transform.position;
        transform.LookAt(new Vector3(target.x, transform.position.y, target.z));
    }
}
