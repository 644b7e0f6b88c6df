using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Copies one rig's left hand onto another rig's, every frame.</summary>
/// <remarks>Main thread only. Initialises once both rigs are set.</remarks>
public sealed class HandIK : Behaviour
{
    private bool _initialized;
    private Quaternion _initWristRotation = Quaternion.identity;
    private Transform[] _source = [];
    private Transform[] _target = [];

    /// <summary>The rig whose left hand is copied.</summary>
    public Animator? Source;

    /// <summary>The rig whose left hand follows.</summary>
    public Animator? Target;

    /// <summary>Moves the target wrist onto the source wrist and aims each target joint like the source joint.</summary>
    protected override void Update()
    {
        if (!_initialized && !TryInitialize())
        {
            return;
        }

        var sourceWrist = _source[0];
        var targetWrist = _target[0];
        targetWrist.position = sourceWrist.position;
        targetWrist.rotation = GetRotation(_source) * _initWristRotation;
        for (var i = 1; i < _target.Length && i < _source.Length; i++)
        {
            LookAt(_source[i], _target[i]);
        }
    }

    private bool TryInitialize()
    {
        if (Source is not { IsDestroyed: false } source || Target is not { IsDestroyed: false } target)
        {
            return false;
        }

        _source = AnimatorHandsExtensions.GetQuestLeftFingerJoints(source);
        _target = AnimatorHandsExtensions.GetQuestLeftFingerJoints(target);
        _initWristRotation = Quaternion.Inverse(GetRotation(_target)) * _target[0].rotation;
        _initialized = true;
        return true;
    }

    // The hand frame of the wrist, left index proximal and left little proximal bones.
    private static Quaternion GetRotation(Transform[] joints) => HandIKSolver.GetWristRotation(
        joints[(int)HandJointType.Wrist].position,
        joints[(int)HandJointType.IndexProximal].position,
        joints[(int)HandJointType.LittleProximal].position);

    // Differs from the solver's aim: the source direction comes from the source bone's own child, the target starts
    // from the identity, and only an exactly parallel direction stops it.
    private static void LookAt(Transform source, Transform target)
    {
        if (source is not { IsDestroyed: false } || target is not { IsDestroyed: false } || source.childCount == 0 || target.childCount == 0)
        {
            return;
        }

        target.localRotation = Quaternion.identity;
        var from = (source.GetChild(0).position - source.position).normalized;
        var to = (target.GetChild(0).position - target.position).normalized;
        if (Vector3.Dot(from, to) == 1f)
        {
            return;
        }

        var axis = Vector3.Cross(from, to).normalized;
        var q = Quaternion.AngleAxis(-Vector3.SignedAngle(from, to, axis), axis);
        target.rotation = q * target.rotation;
    }
}
