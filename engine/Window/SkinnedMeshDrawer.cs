using Raylib_cs;
using static Raylib_cs.Raylib;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>Draws a skinned mesh as its simple body: a capsule from each bone to each child bone, a ball at a bone without any.</summary>
/// <remarks>
/// A capsule is a cylinder between two balls. Bodies only queue their shapes; <see cref="Flush"/> draws
/// every queued ball and cylinder of one colour as one instanced draw of a mesh kept on the GPU (each
/// instanced draw makes the GL driver take a fresh instance buffer, so one per body would cost a flush
/// each). A ball at a child joint is left out where the child's own ball is at least as big, which does
/// not change the shape. Shapes a few pixels across on screen use coarser meshes: their facets are
/// smaller than a pixel either way. Window thread only, inside <c>BeginMode3D</c>.
/// </remarks>
internal static class SkinnedMeshDrawer
{
    private const int WireSlices = 6;
    private const int WireRings = 3;

    // Reused from body to body and frame to frame: drawing allocates nothing once these have grown.
    private static readonly Dictionary<Transform, int> DrawnBones = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Batch> Batches = new();

    // Screen radius, in pixels, from which a shape gets the next finer mesh.
    private static readonly float[] DetailFromPixels = [1.5f, 4f];

    private static NVector3 s_eye;
    private static float s_pixelsPerUnitAtOne = 500f;
    private static bool s_orthographic;

    /// <summary>Where the bodies are seen from this pass, to pick each shape's detail.</summary>
    public static void Begin(Camera3D view, int height)
    {
        s_eye = view.Position;
        s_orthographic = view.Projection == CameraProjection.Orthographic;
        s_pixelsPerUnitAtOne = s_orthographic
            ? height / MathF.Max(view.FovY, 1e-6f)
            : height * 0.5f / MathF.Tan(MathF.Max(view.FovY, 1e-3f) * MathF.PI / 360f);
    }

    /// <summary>Queues the body of <paramref name="renderer"/> for the next <see cref="Flush"/>.</summary>
    public static void Draw(SkinnedMeshRenderer renderer)
    {
        var bones = renderer.bonesNoCopy;
        DrawnBones.Clear();
        for (var i = 0; i < bones.Length; i++)
        {
            if (bones[i] is { IsDestroyed: false } bone && bone.sceneObject.activeInHierarchy)
            {
                DrawnBones.TryAdd(bone, i);
            }
        }

        var color = renderer.sharedMaterial?.color ?? Kelvo.Engine.Color.white;
        var batch = BatchFor(RaylibSpace.ToRaylib(color));
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null || !DrawnBones.ContainsKey(bone))
            {
                continue;
            }

            var radius = Radius(renderer, i, bone);
            if (radius <= 0f)
            {
                continue;
            }

            // NOTE: positions go through RaylibSpace, which mirrors z from our left-handed frame.
            var from = RaylibSpace.ToRaylib(bone.position);
            var detail = Detail(from, radius);
            Add(ref batch.Balls[detail], ref batch.BallCount[detail], GpuShapes.Ball(from, radius));
            for (var c = 0; c < bone.childCount; c++)
            {
                var child = bone.GetChild(c);
                if (!DrawnBones.TryGetValue(child, out var childIndex))
                {
                    continue;
                }

                var to = RaylibSpace.ToRaylib(child.position);
                var segmentDetail = Math.Max(detail, Detail(to, radius));
                Add(ref batch.Segments[segmentDetail], ref batch.SegmentCount[segmentDetail], GpuShapes.Segment(from, to, radius));
                if (Radius(renderer, childIndex, child) < radius)
                {
                    var capDetail = Detail(to, radius);
                    Add(ref batch.Balls[capDetail], ref batch.BallCount[capDetail], GpuShapes.Ball(to, radius));
                }

                if (SceneDrawer.Wireframes)
                {
                    DrawCapsuleWires(from, to, radius * 1.01f, WireSlices, WireRings, RaylibSpace.ToRaylib(new Kelvo.Engine.Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, color.a)));
                }
            }
        }
    }

    /// <summary>Draws every queued body and empties the queue; call before leaving the 3D pass.</summary>
    public static void Flush()
    {
        foreach (var batch in Batches)
        {
            for (var detail = 0; detail < Batch.Details; detail++)
            {
                if (batch.BallCount[detail] + batch.SegmentCount[detail] == 0)
                {
                    continue;
                }

                GpuShapes.EnsureLoaded();
                GpuShapes.DrawInstances(GpuShapes.BodySpheres[detail], batch.Balls[detail], batch.BallCount[detail], batch.Color);
                GpuShapes.DrawInstances(GpuShapes.BodyCylinders[detail], batch.Segments[detail], batch.SegmentCount[detail], batch.Color);
                batch.BallCount[detail] = 0;
                batch.SegmentCount[detail] = 0;
            }
        }
    }

    /// <summary>0 (coarsest) to <see cref="Batch.Details"/> - 1 (finest), from the shape's radius on screen.</summary>
    private static int Detail(NVector3 center, float radius)
    {
        var distance = s_orthographic ? 1f : MathF.Max(NVector3.Distance(center, s_eye), 1e-3f);
        var pixels = radius * s_pixelsPerUnitAtOne / distance;
        var detail = 0;
        while (detail < DetailFromPixels.Length && pixels >= DetailFromPixels[detail])
        {
            detail++;
        }

        return detail;
    }

    private static Batch BatchFor(RlColor color)
    {
        foreach (var batch in Batches)
        {
            if (batch.Color.R == color.R && batch.Color.G == color.G && batch.Color.B == color.B && batch.Color.A == color.A)
            {
                return batch;
            }
        }

        // Colours seen once stay listed; a scene has a handful of body colours.
        var added = new Batch { Color = color };
        Batches.Add(added);
        return added;
    }

    private static float Radius(SkinnedMeshRenderer renderer, int index, Transform bone) =>
        renderer.GetBoneRadius(index) * MaxAbs(bone.lossyScale);

    private static void Add(ref NMatrix4x4[] buffer, ref int count, NMatrix4x4 item)
    {
        if (count == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        buffer[count++] = item;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));

    private sealed class Batch
    {
        public const int Details = 3;
        public RlColor Color;
        public readonly NMatrix4x4[][] Balls = [new NMatrix4x4[64], new NMatrix4x4[64], new NMatrix4x4[64]];
        public readonly int[] BallCount = new int[Details];
        public readonly NMatrix4x4[][] Segments = [new NMatrix4x4[64], new NMatrix4x4[64], new NMatrix4x4[64]];
        public readonly int[] SegmentCount = new int[Details];
    }
}
