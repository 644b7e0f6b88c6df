/*
 * Keeps one node of a transform tree, with its matrices as the source of truth and the position,
 * rotation and scale fields as a cache decomposed from them. A property setter changes one cached
 * component, rebuilds the local matrix from all three of its space, then recomputes this node and
 * its descendants. Re-parenting ends in the same downward pass. Writing a matrix field directly
 * starts no such pass, so the cache and children stay as they were.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>A standalone transform tree node: local and world matrices kept in step with a parent and children.</summary>
/// <remarks>Invariant: <see cref="localToWorldMatrix"/> = parent's <see cref="localToWorldMatrix"/> x <see cref="localToParentMatrix"/> (or the local one for a root).</remarks>
[Serializable]
public class TransformInfo
{
    public Keypoints Keypoint;
    private Vector3 _localPosition;
    private Vector3 _localScale;
    private Vector3 _position;
    private Vector3 _lossyScale;
    private Quaternion _localRotation;
    private Quaternion _rotation;
    public Matrix4x4 localToParentMatrix;
    public Matrix4x4 localToWorldMatrix;
    /// <summary>
    /// SetParent keeps this and the parent's Children list in agreement; assigning it alone leaves
    /// the lists and matrices unchanged.
    /// </summary>
    public TransformInfo? Parent;
    public List<TransformInfo> Children = new();

    /// <summary>A root node whose local and world matrices are both <paramref name="localToWorld"/>.</summary>
    public TransformInfo(Matrix4x4 localToWorld)
    {
        localToParentMatrix = localToWorld;
        localToWorldMatrix = localToWorld;
        // Fills all six cached components, since a later setter replaces one and reuses the other
        // two.
        Decompose();
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            SetLocal();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            SetLocal();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            SetLocal();
        }
    }

    public Vector3 position
    {
        get => _position;
        set
        {
            _position = value;
            SetWorld();
        }
    }

    public Quaternion rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            SetWorld();
        }
    }

    public Vector3 lossyScale
    {
        get => _lossyScale;
        set
        {
            _lossyScale = value;
            SetWorld();
        }
    }

    /// <summary>Re-parents the node keeping its world matrix.</summary>
    public void SetParent(TransformInfo? parent)
    {
        // Leaves the old parent's list first, so that parent's updates no longer reach this node.
        Parent?.Children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            parent.Children.Add(this);
            localToParentMatrix = parent.localToWorldMatrix.inverse * localToWorldMatrix;
        }
        else
        {
            localToParentMatrix = localToWorldMatrix;
        }

        ApplyDownwards();
    }

    private void SetLocal()
    {
        localToParentMatrix = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        ApplyDownwards();
    }

    private void SetWorld()
    {
        var world = Matrix4x4.TRS(_position, _rotation, _lossyScale);
        // Solves parent world x local = world for local: with an unrotated, unscaled parent at x =
        // 2, a world x of 5 gives a local x of 3.
        localToParentMatrix = Parent is null ? world : Parent.localToWorldMatrix.inverse * world;
        ApplyDownwards();
    }

    private void ApplyDownwards()
    {
        // Reads the parent's world matrix, so a parent must be updated before its children; the
        // recursion below keeps that order.
        localToWorldMatrix = Parent is null ? localToParentMatrix : Parent.localToWorldMatrix * localToParentMatrix;
        Decompose();
        foreach (var child in Children)
        {
            child.ApplyDownwards();
        }
    }

    private void Decompose()
    {
        _localPosition = localToParentMatrix.GetPosition();
        _localRotation = localToParentMatrix.rotation;
        _localScale = localToParentMatrix.lossyScale;
        _position = localToWorldMatrix.GetPosition();
        _rotation = localToWorldMatrix.rotation;
        // A rotated node under a non-uniformly scaled parent can have shear, which position,
        // rotation and scale cannot express.
        _lossyScale = localToWorldMatrix.lossyScale;
    }
}
