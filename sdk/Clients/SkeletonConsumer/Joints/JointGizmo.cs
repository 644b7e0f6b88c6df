using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Marks one joint of an avatar's rig and draws it as a debug gizmo: a sphere and thin pyramids towards its child joints.</summary>
/// <remarks>
/// Only the rig's first gizmo (its root) carries the settings that count; the skeleton consumer sets that
/// one's <see cref="Size"/> and <see cref="Color"/> every frame. Main thread only.
/// </remarks>
public class JointGizmo : Behaviour
{
    private JointGizmo? _root;

    /// <summary>Radius drawn at each joint.</summary>
    public float Size = 0.001f;

    /// <summary>Colour of joints that belong to neither side.</summary>
    public Color Color = Color.white;

    /// <summary>Colour of joints whose name ends in "_l".</summary>
    public Color LeftColor = Color.red;

    /// <summary>Colour of joints whose name ends in "_r".</summary>
    public Color RightColor = Color.blue;

    /// <summary>The drawing of this joint when the engine draws gizmos; null when disabled or without a root.</summary>
    public GizmoDrawing? OnDrawGizmos() => Draw(selected: false);

    /// <summary>The drawing of this joint while its object is selected: always green.</summary>
    public GizmoDrawing? OnDrawGizmosSelected() => Draw(selected: true);

    /// <summary>Builds the drawing; the root is looked up afresh each time, as the rig may have changed.</summary>
    internal GizmoDrawing? Draw(bool selected)
    {
        if (!enabled || IsDestroyed)
        {
            return null;
        }

        _root = transform.root.sceneObject.GetComponentInChildren<JointGizmo>(includeInactive: true);
        if (_root is null)
        {
            return null;
        }

        var color = selected ? Color.green : ChooseColor(_root);
        var r = _root.Size;
        var lines = new List<(Vector3 From, Vector3 To)>();
        foreach (Transform child in transform)
        {
            var tip = child.localPosition;
            lines.Add((new Vector3(-r, 0, 0), tip));
            lines.Add((new Vector3(r, 0, 0), tip));
            lines.Add((new Vector3(0, 0, r), tip));
            lines.Add((new Vector3(0, 0, -r), tip));
        }

        return new GizmoDrawing(color, transform.localToWorldMatrix, r, lines);
    }

    private Color ChooseColor(JointGizmo root)
    {
        var name = sceneObject.name.ToLowerInvariant();
        if (name.EndsWith("_r", StringComparison.Ordinal))
        {
            return root.RightColor;
        }

        return name.EndsWith("_l", StringComparison.Ordinal) ? root.LeftColor : root.Color;
    }

    /// <summary>One joint's gizmo: a wire sphere of <paramref name="Radius"/> at the origin of <paramref name="Matrix"/>, and lines in its local space.</summary>
    /// <param name="Color">The colour drawn in.</param>
    /// <param name="Matrix">The joint's local-to-world matrix.</param>
    /// <param name="Radius">The sphere's radius.</param>
    /// <param name="Lines">Line segments in the joint's local space.</param>
    public sealed record GizmoDrawing(Color Color, Matrix4x4 Matrix, float Radius, IReadOnlyList<(Vector3 From, Vector3 To)> Lines);
}
