using System.Runtime.InteropServices;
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

    // Refilled every late step, so the debug views allocate nothing per frame once these have grown.
    private readonly List<Matrix4x4> _skeletonGizmoMatrices = new();
    private readonly List<Matrix4x4> _controllerMatrices = new();
    private InstancedDraw? _lastSkeletonGizmoDraw;
    private InstancedDraw? _lastControllersDraw;

    /// <summary>The bone segments drawn in the last late step; null when they were not drawn.</summary>
    /// <remarks>Its matrices are refilled by every late step.</remarks>
    public InstancedDraw? SkeletonGizmoDraw { get; private set; }

    /// <summary>The joint spheres drawn in the last late step; null when they were not drawn.</summary>
    /// <remarks>Its matrices are refilled by every late step.</remarks>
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
        var matrices = _skeletonGizmoMatrices;
        matrices.Clear();
        foreach (var person in _personById.Values)
        {
            AddSegments(matrices, person.RawPositions ?? [], up, SkeletonGizmoWidth);
        }

        SkeletonGizmoDraw = Reuse(_lastSkeletonGizmoDraw, _skeletonGizmoMesh, _skeletonGizmoMaterial, matrices);
        _lastSkeletonGizmoDraw = SkeletonGizmoDraw;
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
        var matrices = _controllerMatrices;
        matrices.Clear();
        var scale = Vector3.one * ControllerSize;
        foreach (var person in _personById.Values)
        {
            AddPoints(matrices, person.RawPositions ?? [], scale);
            if (person.LastSkeleton is { } s)
            {
                AddRawHandPoints(matrices, s.AnchorId, s.RawLeftHandRawPositions, scale);
                AddRawHandPoints(matrices, s.AnchorId, s.RawRightHandRawPositions, scale);
            }
        }

        ControllersDraw = Reuse(_lastControllersDraw, _controllersMesh, _controllersMaterial, matrices);
        _lastControllersDraw = ControllersDraw;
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

            if (!AllWithin(entry, p.Length))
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

    private static bool AllWithin(int[] entry, int length)
    {
        foreach (var i in entry)
        {
            if (i < 0 || i >= length)
            {
                return false;
            }
        }

        return true;
    }

    private static void AddPoints(List<Matrix4x4> matrices, Vector3[] points, Vector3 scale)
    {
        foreach (var point in points)
        {
            matrices.Add(Matrix4x4.TRS(point, Quaternion.identity, scale));
        }
    }

    /// <summary>The packed raw hand joints, placed as <see cref="TransformPositions"/> places them, without an array per hand.</summary>
    private void AddRawHandPoints(List<Matrix4x4> matrices, string anchorId, byte[]? packed, Vector3 scale)
    {
        if (packed is null)
        {
            return;
        }

        var anchor = GetAnchor(anchorId);
        var toWorld = anchor is null ? Matrix4x4.identity : anchor.localToWorldMatrix;
        // Left-over bytes past the last whole joint are ignored, as the skeleton's own decoding does.
        var points = MemoryMarshal.Cast<byte, Vector3>(packed.AsSpan(0, packed.Length - (packed.Length % 12)));
        foreach (var raw in points)
        {
            var point = anchor is null ? raw : toWorld.MultiplyPoint3x4(raw);
            if (UniformScale != 1f)
            {
                point *= UniformScale;
            }

            matrices.Add(Matrix4x4.TRS(point, Quaternion.identity, scale));
        }
    }

    private InstancedDraw Reuse(InstancedDraw? last, Mesh mesh, Material material, List<Matrix4x4> matrices) =>
        last is not null && ReferenceEquals(last.Mesh, mesh) && ReferenceEquals(last.Material, material) && last.Layer == ModelLayer
            ? last
            : new InstancedDraw(mesh, material, matrices.AsReadOnly(), ModelLayer);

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
