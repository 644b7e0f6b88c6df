using System.Collections;

namespace Kelvo.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
/// <remarks>
/// Local values are stored; world values are derived through the parents and cached until this
/// transform or an ancestor changes (a change marks the whole subtree stale). Writes of
/// non-finite values (or a zero rotation) are refused: the old value stays and a warning is logged,
/// so one bad frame from a peer cannot corrupt a rig for good. Main thread only.
/// </remarks>
public sealed partial class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition = Vector3.zero;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    // World cache. Invariant: a stale transform has only stale descendants, so marking a subtree stale
    // stops at the first transform that already is, and a fresh transform has only fresh ancestors.
    private bool _worldFresh;
    private bool _inverseFresh;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform()
    {
    }

    /// <summary>Set on every change of pose or parent; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (Refuse(value, nameof(localPosition)))
            {
                return;
            }

            _localPosition = value;
            hasChanged = true;
            MarkWorldStale();
        }
    }

    /// <summary>Rotation relative to the parent (normalised on write).</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (Refuse(value, nameof(localRotation)))
            {
                return;
            }

            _localRotation = Normalized(value);
            hasChanged = true;
            MarkWorldStale();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Refuse(value, nameof(localScale)))
            {
                return;
            }

            _localScale = value;
            hasChanged = true;
            MarkWorldStale();
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.CachedLocalToWorld().MultiplyPoint3x4(_localPosition);
        set
        {
            if (Refuse(value, nameof(position)))
            {
                return;
            }

            localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            if (Refuse(value, nameof(rotation)))
            {
                return;
            }

            localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * Normalized(value);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y), read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set
        {
            if (Refuse(value, nameof(localEulerAngles)))
            {
                return;
            }

            localRotation = Quaternion.Euler(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y), read back in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set
        {
            if (Refuse(value, nameof(eulerAngles)))
            {
                return;
            }

            rotation = Quaternion.Euler(value);
        }
    }

    /// <summary>Approximate world scale: the product of the local scales up the hierarchy (rotation skew ignored).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s = Vector3.Scale(s, p._localScale);
            }

            return s;
        }
    }

    /// <summary>Local-to-world matrix: the parents' matrices times this object's TRS.</summary>
    public Matrix4x4 localToWorldMatrix => CachedLocalToWorld();

    /// <summary>World-to-local matrix: the inverse of <see cref="localToWorldMatrix"/>.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (!_inverseFresh || !_worldFresh)
            {
                _worldToLocal = CachedLocalToWorld().inverse;
                _inverseFresh = true;
            }

            return _worldToLocal;
        }
    }

    /// <summary>The object's blue axis (z) in world space; setting it turns the object to face that way.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set
        {
            if (!Refuse(value, nameof(forward)))
            {
                rotation = Quaternion.LookRotation(value);
            }
        }
    }

    /// <summary>The object's green axis (y) in world space.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set
        {
            if (!Refuse(value, nameof(up)))
            {
                rotation = Quaternion.FromToRotation(Vector3.up, value);
            }
        }
    }

    /// <summary>The object's red axis (x) in world space.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set
        {
            if (!Refuse(value, nameof(right)))
            {
                rotation = Quaternion.FromToRotation(Vector3.right, value);
            }
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        this.localPosition = localPosition;
        this.localRotation = localRotation;
    }

    /// <summary>A local point in world space (scale, rotation and translation applied).</summary>
    public Vector3 TransformPoint(Vector3 position) => localToWorldMatrix.MultiplyPoint3x4(position);

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 position) => worldToLocalMatrix.MultiplyPoint3x4(position);

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>A local vector in world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    /// <summary>A world vector in local space (rotation and scale, no translation).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Transform target, Vector3 worldUp)
    {
        ArgumentNullException.ThrowIfNull(target);
        LookAt(target.position, worldUp);
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, world up kept up.</summary>
    public void LookAt(Transform target) => LookAt(target, Vector3.up);

    /// <summary>Turns the object so its forward axis points at a world position, world up kept up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the object so its forward axis points at a world position.</summary>
    /// <remarks>Looking at its own position leaves the rotation as it is.</remarks>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        if (Refuse(worldPosition, nameof(LookAt)) || Refuse(worldUp, nameof(LookAt)))
        {
            return;
        }

        var direction = worldPosition - position;
        if (direction.sqrMagnitude < 1e-10f)
        {
            return;
        }

        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * turn;
        }
        else
        {
            rotation = turn * rotation;
        }
    }

    /// <summary>Rotates by Euler angles in degrees.</summary>
    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about an axis.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    /// <summary>Moves by a vector along local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Children in sibling order.</summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private bool Refuse(Vector3 v, string member)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z))
        {
            return false;
        }

        RefuseValue(v, member);
        return true;
    }

    // Apart from the check: a lambda's captures are allocated where their scope begins, and every write is checked.
    private void RefuseValue(Vector3 v, string member) =>
        ReportRefusal(member + " (non-finite value)", () => "Transform." + member + " refused a non-finite value " + v + " [" + name + "]");

    private bool Refuse(Quaternion q, string member)
    {
        var finite = float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w);
        if (finite && q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w > 1e-12f)
        {
            return false;
        }

        RefuseRotation(q, member, finite);
        return true;
    }

    private void RefuseRotation(Quaternion q, string member, bool finite) =>
        ReportRefusal(
            member + (finite ? " (zero rotation)" : " (non-finite rotation)"),
            () => "Transform." + member + " refused a non-finite or zero rotation " + q + " [" + name + "]");

    private static Quaternion Normalized(Quaternion q)
    {
        var length = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return MathF.Abs(length - 1f) < 1e-7f ? q : new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length);
    }

    internal void CopyLocalPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkWorldStale();
    }

    private ref readonly Matrix4x4 CachedLocalToWorld()
    {
        EnsureWorld();
        return ref _localToWorld;
    }

    private void EnsureWorld()
    {
        if (_worldFresh)
        {
            return;
        }

        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _parent.EnsureWorld();
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = _parent._worldRotation * _localRotation;
        }

        _worldFresh = true;
        _inverseFresh = false;
    }

    /// <summary>Marks this transform's and every descendant's world values stale after a pose or parent change.</summary>
    private void MarkWorldStale()
    {
        if (!_worldFresh)
        {
            return;
        }

        _worldFresh = false;
        _inverseFresh = false;
        foreach (var child in _children)
        {
            child.MarkWorldStale();
        }
    }
}
