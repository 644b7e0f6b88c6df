using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Rolls its object like a ball of <see cref="Radius"/> as it moves.</summary>
/// <remarks>Main thread only. With <see cref="SmoothRotation"/> 1 the object turns by exactly the rolled angle each frame; with 0 (the default) it never turns.</remarks>
public sealed class RotateByMovement : Behaviour
{
    /// <summary>The ball's radius in scene units, when the object has no sphere collider; defaults to 0.22.</summary>
    public float Radius = 0.22f;

    /// <summary>How much of the rolled angle each frame takes, 0 to 1; defaults to 0.</summary>
    public float SmoothRotation;

    private Vector3 _prevPos;
    private float _prevRotation;

    /// <summary>Turns the object by the angle it rolled since the last frame.</summary>
    protected override void Update()
    {
        var position = transform.position;
        if (_prevPos == Vector3.zero)
        {
            _prevPos = position;
        }

        var r = Radius;
        if (TryGetComponent<SphereCollider>(out var sphere))
        {
            r = sphere.radius * transform.lossyScale.x;
        }

        var delta = position - _prevPos;
        var distance = delta.magnitude;

        // A zero or broken radius would make the angle infinite or no number, and it would stay that way in _prevRotation.
        if (!(r > 0f) || !float.IsFinite(r))
        {
            _prevPos = position;
            return;
        }

        var axis = Vector3.Cross(delta, Vector3.up).normalized;
        var angle = _prevRotation + (-360f * distance / (2f * Mathf.PI * r) - _prevRotation) * Mathf.Clamp01(SmoothRotation);
        if (axis != Vector3.zero)
        {
            transform.Rotate(axis, angle, Space.World);
        }

        _prevRotation = angle;
        _prevPos = transform.position;
    }
}
