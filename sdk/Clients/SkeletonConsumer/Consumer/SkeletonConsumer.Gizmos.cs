using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class SkeletonConsumer
{
    /// <summary>The shader of both debug views: a flat colour per material, instanced.</summary>
    public const string UnlitInstancedShader = "Kelvo/UnlitInstanced";

    private Mesh? _controllersMesh;
    private Material? _controllersMaterial;
    private Mesh? _skeletonGizmoMesh;
    private Material? _skeletonGizmoMaterial;

    /// <summary>The bone segments drawn in the last late step; null when they were not drawn.</summary>
    public InstancedDraw? SkeletonGizmoDraw { get; private set; }

    /// <summary>The joint spheres drawn in the last late step; null when they were not drawn.</summary>
    public InstancedDraw? ControllersDraw { get; private set; }

    /// <summary>Draws every person's bone segments as one instanced batch of stretched cubes; also run when the engine draws its editor gizmos.</summary>
    public void DrawSkeletonGizmos()
    {
        SkeletonGizmoDraw = null;
        if (!ShowSkeletonGizmo)
        {
            return;
        }

        _skeletonGizmoMesh ??= Mesh.GetPrimitive(Kelvo.Engine.PrimitiveType.Cube);
        _skeletonGizmoMaterial = MaterialInColor(_skeletonGizmoMaterial, SkeletonGizmoColor);
        var up = Camera.main is { } camera ? camera.transform.forward : Vector3.forward;
        var matrices = new List<Matrix4x4>();
        foreach (var person in _personById.Values)
        {
            AddSegments(matrices, GetVisualizationPositions(person), up, SkeletonGizmoWidth);
        }

        SkeletonGizmoDraw = new InstancedDraw(_skeletonGizmoMesh, _skeletonGizmoMaterial, [.. matrices], ModelLayer);
        Graphics.DrawMeshInstanced(_skeletonGizmoMesh, 0, _skeletonGizmoMaterial, SkeletonGizmoDraw.Matrices, ModelLayer);
    }

    /// <summary>Draws a sphere at every joint of every person, and at the raw hand joints of its last skeleton, as one instanced batch.</summary>
    public void DrawControllers()
    {
        ControllersDraw = null;
        if (!ShowControllers)
        {
            return;
        }

        _controllersMesh ??= Mesh.GetPrimitive(Kelvo.Engine.PrimitiveType.Sphere);
        _controllersMaterial = MaterialInColor(_controllersMaterial, ControllerColor);
        var matrices = new List<Matrix4x4>();
        var scale = Vector3.one * ControllerSize;
        foreach (var person in _personById.Values)
        {
            AddPoints(matrices, GetVisualizationPositions(person), scale);
            if (person.LastSkeleton is { } s)
            {
                AddPoints(matrices, TransformPositions(s.AnchorId, s.GetLeftHandRawPositions<Vector3>()), scale);
                AddPoints(matrices, TransformPositions(s.AnchorId, s.GetRightHandRawPositions<Vector3>()), scale);
            }
        }

        ControllersDraw = new InstancedDraw(_controllersMesh, _controllersMaterial, [.. matrices], ModelLayer);
        Graphics.DrawMeshInstanced(_controllersMesh, 0, _controllersMaterial, ControllersDraw.Matrices, ModelLayer);
    }

    /// <summary>One instance per segment of <see cref="Joints.GizmoLineConnections"/> whose joints all lie in <paramref name="p"/>.</summary>
    internal static void AddSegments(List<Matrix4x4> matrices, Vector3[] p, Vector3 up, float width)
    {
        foreach (var entry in Joints.GizmoLineConnections)
        {
            if (entry is null || entry.Length < 2)
            {
                EngineLog.Error("Skeleton gizmo connection invalid.");
                continue;
            }

            if (entry.Any(i => i < 0 || i >= p.Length))
            {
                continue;
            }

            var (a, b) = entry.Length switch
            {
                2 => (p[entry[0]], p[entry[1]]),
                3 => (p[entry[0]], (p[entry[1]] + p[entry[2]]) / 2f),
                _ => ((p[entry[0]] + p[entry[1]]) / 2f, (p[entry[2]] + p[entry[3]]) / 2f),
            };
            var d = b - a;
            matrices.Add(Matrix4x4.TRS((a + b) / 2f, Quaternion.LookRotation(d.normalized, up), new Vector3(width, width, d.magnitude)));
        }
    }

    private static void AddPoints(List<Matrix4x4> matrices, Vector3[] points, Vector3 scale)
    {
        foreach (var point in points)
        {
            matrices.Add(Matrix4x4.TRS(point, Quaternion.identity, scale));
        }
    }

    // Made once; copied only when the colour setting changes.
    private static Material MaterialInColor(Material? cached, Color color)
    {
        if (cached is null)
        {
            return new Material { name = UnlitInstancedShader, color = color };
        }

        return cached.color == color ? cached : new Material(cached) { color = color };
    }

    /// <summary>One instanced draw: a mesh, submesh 0, in one material at every matrix, casting and receiving no shadows.</summary>
    /// <param name="Mesh">The mesh drawn.</param>
    /// <param name="Material">Its material.</param>
    /// <param name="Matrices">One local-to-world matrix per instance.</param>
    /// <param name="Layer">The render layer.</param>
    public sealed record InstancedDraw(Mesh Mesh, Material Material, IReadOnlyList<Matrix4x4> Matrices, int Layer);
}
