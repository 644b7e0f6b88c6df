using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A one-bone aim: turns its bone towards <see cref="Target"/>, keeping the bone's initial offset to it.</summary>
/// <remarks>Main thread only. Waits silently for a target; the reference direction is captured once, at the first step that finds one.</remarks>
public sealed class SingleChainIK : Behaviour
{
    /// <summary>What the bone follows; none by default.</summary>
    public Transform? Target;

    private bool _initialized;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _initialDirection;

    /// <summary>The frame step: aims the bone (the first step with a target only captures the reference).</summary>
    public void Step()
    {
        if (Target is not { IsDestroyed: false } target)
        {
            return;
        }

        if (!_initialized)
        {
            Initialize(target);
            return;
        }

        transform.localRotation = Quaternion.identity;

        // With the local rotation cleared, the bone's frame is its parent's frame at the bone.
        var d = transform.InverseTransformPoint(target.position).normalized;
        var axis = Vector3.Cross(d, _initialDirection).normalized;
        var swing = axis == Vector3.zero
            ? Quaternion.identity
            : Quaternion.AngleAxis(-Vector3.SignedAngle(d, _initialDirection, axis), axis);
        transform.localRotation = swing * _localRotation;
    }

    /// <summary>Runs <see cref="Step"/> every frame.</summary>
    protected override void Update() => Step();

    private void Initialize(Transform target)
    {
        EngineLog.Info("Initializing");
        _initialized = true;
        _localRotation = transform.localRotation;
        transform.localRotation = Quaternion.identity;
        _initialDirection = transform.InverseTransformPoint(target.position).normalized;
        transform.localRotation = _localRotation;
    }
}
