using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kelvo.Engine.Window;

/// <summary>Draws a skinned mesh as its simple body: a capsule from each bone to each child bone, a ball at a bone without any.</summary>
/// <remarks>
/// A capsule is a tube between two balls. Bodies only queue their shapes in <see cref="ShapeBatches"/>, which draws
/// every ball and tube of one colour as one instanced draw of a mesh kept on the GPU (each instanced draw makes the GL
/// driver take a fresh instance buffer, so one per body would cost a flush each). A ball at a child joint is left out
/// where the child's own ball is at least as big, which does not change the shape. Shapes a few pixels across on
/// screen use coarser meshes: their facets are smaller than a pixel either way. Window thread only, inside
/// <c>BeginMode3D</c>.
/// </remarks>
internal static class SkinnedMeshDrawer
{
    private const int WireSlices = 6;
    private const int WireRings = 3;

    // Reused from body to body and frame to frame: drawing allocates nothing once it has grown.
    private static readonly Dictionary<Transform, int> DrawnBones = new(ReferenceEqualityComparer.Instance);

    /// <summary>Queues the body of <paramref name="renderer"/> for the pass's <see cref="ShapeBatches.Flush"/>.</summary>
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
        var fill = RaylibSpace.ToRaylib(color);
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
            ShapeBatches.Add(Shape.Ball, GpuShapes.Ball(from, radius), fill, ShapeBatches.BodyDetail);
            for (var c = 0; c < bone.childCount; c++)
            {
                var child = bone.GetChild(c);
                if (!DrawnBones.TryGetValue(child, out var childIndex))
                {
                    continue;
                }

                var to = RaylibSpace.ToRaylib(child.position);
                ShapeBatches.Add(Shape.Tube, GpuShapes.Segment(from, to, radius), fill, ShapeBatches.BodyDetail);
                if (Radius(renderer, childIndex, child) < radius)
                {
                    ShapeBatches.Add(Shape.Ball, GpuShapes.Ball(to, radius), fill, ShapeBatches.BodyDetail);
                }

                if (SceneDrawer.Wireframes)
                {
                    DrawCapsuleWires(from, to, radius * 1.01f, WireSlices, WireRings, RaylibSpace.ToRaylib(SceneDrawer.Shade(color)));
                }
            }
        }
    }

    private static float Radius(SkinnedMeshRenderer renderer, int index, Transform bone) =>
        renderer.GetBoneRadius(index) * MaxAbs(bone.lossyScale);

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
}
