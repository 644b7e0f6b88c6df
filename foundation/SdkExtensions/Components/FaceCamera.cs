using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Components;

/// <summary>Turns its object about the vertical axis so its forward axis points horizontally at a camera.</summary>
public sealed class FaceCamera : Behaviour
{
    /// <summary>The camera to face; the scene's main camera is taken (and kept) when none is set.</summary>
    public Camera? Camera;

    /// <remarks>Runs every frame; does nothing while no camera exists.</remarks>
    protected override void Update()
    {
        if (Camera is null || Camera.IsDestroyed)
        {
            Camera = Camera.main;
        }

        if (Camera is null)
        {
            return;
        }

        var from = transform.position;
        var to = Camera.transform.position;
        var direction = new Vector3(to.x - from.x, 0f, to.z - from.z).normalized;

        // Straight above or below there is no horizontal direction; keep the last heading instead of snapping to the identity.
        if (direction != Vector3.zero)
        {
            transform.forward = direction;
        }
    }
}
