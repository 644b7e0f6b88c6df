/*
 * Draws a person's skeleton as line objects in the scene, one pooled renderer per segment. Each
 * call to DrawGizmo rewinds the pool index, then adds segments from the shared connection table,
 * the hand tables and the head points. Index-based segments pass a bounds check and take their
 * points from the smoothed or the received pose, depending on the settings; head segments use
 * received points directly. Both kinds end in the DrawLine overload that takes two points, which
 * reuses the renderer at the pool index or appends a new one under a shared parent object.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class Person
{
    private const string SkeletonGizmoParentName = "_skeletonGizmoParent";
    private const string SkeletonLineName = "skeleton_line";

    private SceneObject? _skeletonGizmoParent;
    /// <summary>
    /// Slot i holds the i-th segment drawn in a frame, so the order of drawing decides which
    /// renderer a segment gets.
    /// </summary>
    private readonly List<LineRenderer> _lineRenderers;
    private int _lineRendererIndex;

    /// <summary>Redraws the skeleton as straight lines from the current pose, reusing the pooled line renderers.</summary>
    /// <param name="color">The debug-drawing colour; the lines themselves use the consumer's <c>SkeletonGizmoColor</c>.</param>
    /// <remarks>Call once per frame. With the display off, or the avatar inactive, the pool is emptied instead.</remarks>
    public void DrawGizmo(Color color)
    {
        _ = color;
        // The destroyed check comes before activeInHierarchy, so a destroyed model is not asked
        // for its state.
        if (!PersonSettings.ShowSkeletonGizmo || Model.IsDestroyed || !Model.activeInHierarchy)
        {
            ClearLineGizmos();
            return;
        }

        _lineRendererIndex = 0;
        foreach (var connection in Joints.GizmoLineConnections)
        {
            if (connection.Length >= 2)
            {
                DrawLine(connection[0], connection[1]);
            }
        }

        // More than 25 received points means that hands follow the body joints.
        if (_rawPositions.Length > Joints.CountWithoutHands)
        {
            DrawHandGizmo();
        }

        DrawHeadGizmo();
    }

    private void DrawHandGizmo()
    {
        foreach (var offset in Joints.RightLeftOffset)
        {
            var pairs = Joints.HandWristPairs;
            // Pairs are hand-local, so the offset turns them into joint indices: pair (0, 5) with
            // the left offset 46 joins 46 to 51, wrist to index base.
            for (var i = 0; i + 1 < pairs.Length; i += 2)
            {
                DrawLine(offset + pairs[i], offset + pairs[i + 1]);
            }

            var strips = Joints.HandStrips;
            for (var i = 0; i + 1 < strips.Length; i += 2)
            {
                // A strip names only its ends, and the loop joins neighbours between them: strip
                // (1, 4) with offset 25 draws 26-27, 27-28 and 28-29.
                for (var k = strips[i]; k < strips[i + 1]; k++)
                {
                    DrawLine(offset + k, offset + k + 1);
                }
            }
        }
    }

    // Always from the received pose: outside raw mode the rebuilt head joints all sit on the neck.
    private void DrawHeadGizmo()
    {
        var r = _rawPositions;
        // The points below are indexed directly, without the bounds check of the index overload,
        // so a short pose must stop here.
        if (r.Length < Joints.CountWithoutHands)
        {
            return;
        }

        var ears = Midpoint(r[Joints.LEar], r[Joints.REar]);
        var eyes = Midpoint(r[Joints.LEye], r[Joints.REye]);
        var nose = r[Joints.Nose];
        DrawLine(r[Joints.LEar], ears);
        DrawLine(r[Joints.LEye], eyes);
        DrawLine(r[Joints.REar], ears);
        DrawLine(r[Joints.REye], eyes);
        DrawLine(ears, eyes);
        DrawLine(eyes, nose);
        DrawLine(ears, nose);
        DrawLine(eyes, Utils.ProjectOnVector(ears, nose, eyes));
    }

    private void DrawLine(int a, int b)
    {
        var points = PersonSettings.ShowSkeletonSmoothGizmo ? _positions : _rawPositions;
        // A body-only pose has 25 points, so hand segments such as 25-26 from the shared table are
        // dropped here. A dropped segment takes no pool slot.
        if (points is null || a < 0 || b < 0 || a >= points.Length || b >= points.Length)
        {
            return;
        }

        DrawLine(points[a], points[b]);
    }

    private void DrawLine(Vector3 from, Vector3 to)
    {
        var parent = EnsureSkeletonGizmoParent();
        var color = PersonSettings.SkeletonGizmoColor;
        var width = PersonSettings.SkeletonGizmoWidth;
        // Reuse sets points, width and colour again, while material and layer are set only when a
        // line is created.
        if (_lineRendererIndex < _lineRenderers.Count)
        {
            var line = _lineRenderers[_lineRendererIndex];
            line.positionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, to);
            SetWidth(line, width);
            line.enabled = true;
            SetColor(line, color);
        }
        else
        {
            var line = CreateLine(parent.transform, PersonSettings.LineMaterial, color, width, from, to);
            line.sceneObject.SetLayer(PersonSettings.ModelLayerName);
            _lineRenderers.Add(line);
        }

        // Advancing after both branches keeps the index equal to the count after an append, so the
        // next segment also appends.
        _lineRendererIndex++;
    }

    private SceneObject EnsureSkeletonGizmoParent()
    {
        if (_skeletonGizmoParent is { IsDestroyed: false } existing)
        {
            return existing;
        }

        // A found object is reused only if it is a direct child of the model; otherwise a new
        // parent is made.
        var parent = Model.transform.Find(SkeletonGizmoParentName) is { } found && ReferenceEquals(found.parent, Model.transform)
            ? found.sceneObject
            : new SceneObject(SkeletonGizmoParentName);
        parent.transform.SetParent(Model.transform, worldPositionStays: true);

        // Lines are drawn in world space, so their parent must not move or scale them.
        parent.transform.SetLocalToWorld(Matrix4x4.identity);
        parent.layer = Model.layer;
        _skeletonGizmoParent = parent;
        return parent;
    }

    /// <summary>A new line object under <paramref name="parent"/>: its own copy of the material in the colour, constant width, the two points, no loop.</summary>
    private static LineRenderer CreateLine(Transform parent, Material? material, Color color, float width, Vector3 from, Vector3 to)
    {
        var go = new SceneObject(SkeletonLineName);
        go.transform.SetParent(parent, worldPositionStays: true);
        var line = go.AddComponent<LineRenderer>();
        // Tinting a copy leaves the material held by the settings unchanged; without one, a
        // default material is tinted.
        line.material = material is null ? new Material { color = color } : new Material(material) { color = color };
        SetColor(line, color);
        SetWidth(line, width);
        line.positionCount = 2;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
        line.loop = false;
        line.enabled = true;
        return line;
    }

    private static void SetColor(LineRenderer line, Color color)
    {
        // Alpha is forced to 1, so a colour of (1, 0, 0, 0.3) is drawn as (1, 0, 0, 1).
        var opaque = new Color(color.r, color.g, color.b, 1f);
        line.startColor = opaque;
        line.endColor = opaque;
    }

    private static void SetWidth(LineRenderer line, float width)
    {
        line.startWidth = width;
        line.endWidth = width;
    }

    private void ClearLineGizmos()
    {
        for (var i = _lineRenderers.Count - 1; i >= 0; i--)
        {
            EngineObject.Destroy(_lineRenderers[i]);
        }

        // Destroying a renderer does not take it off the list, so the list is emptied too;
        // otherwise the next draw would reuse destroyed entries.
        _lineRenderers.Clear();
    }
}
