using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Shares the combined neck-and-head turn between the neck (this bone) and the head (its first child).</summary>
/// <remarks>Main thread only. Captures the rest rotations at start-up; nothing in the system calls <see cref="UpdateRotations"/>, a scene binds it.</remarks>
public sealed class NeckToHeadRotationSmooth : Behaviour
{
    /// <summary>The neck's share of the combined turn, 0 to 1; defaults to 0.5.</summary>
    public float Ratio = 0.5f;

    private Transform? _head;
    private Quaternion _initNeckRot = Quaternion.identity;
    private Quaternion _initHeadRot = Quaternion.identity;

    /// <summary>Splits the turn of neck and head since start-up: the neck takes <see cref="Ratio"/> of it, the head the rest.</summary>
    public void UpdateRotations()
    {
        if (_head is not { IsDestroyed: false } head)
        {
            return;
        }

        var q = transform.localRotation * Quaternion.Inverse(_initNeckRot) * (head.localRotation * Quaternion.Inverse(_initHeadRot));
        head.localRotation = Quaternion.Lerp(_initHeadRot, q * _initHeadRot, 1f - Ratio);
        transform.localRotation = Quaternion.Lerp(_initNeckRot, q * _initNeckRot, Ratio);
    }

    /// <summary>Captures the rest rotations of the neck and its first child.</summary>
    protected override void Start()
    {
        _head = transform.childCount > 0 ? transform.GetChild(0) : null;
        _initNeckRot = transform.localRotation;
        _initHeadRot = _head?.localRotation ?? Quaternion.identity;
    }
}
