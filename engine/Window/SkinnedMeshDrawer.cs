using static Raylib_cs.Raylib;
using NMatrix4x4 = System.Numerics.Matrix4x4;

namespace Kelvo.Engine.Window;

/// <summary>Draws a skinned mesh as its simple body: a capsule from each bone to each child bone, a ball at a bone without any.</summary>
/// <remarks>
/// A capsule is a cylinder between two balls, so a body is two instanced draws (its balls and its
/// cylinders) of meshes kept on the GPU. A ball at a child joint is left out where the child's own ball
/// is at least as big, which does not change the shape. Window thread only, inside <c>BeginMode3D</c>.
/// </remarks>
internal static class SkinnedMeshDrawer
{
    private const int WireSlices = 6;
    private const int WireRings = 3;

    // Reused from body to body and frame to frame: drawing allocates nothing once these have grown.
    private static readonly Dictionary<Transform, int> DrawnBones = new(ReferenceEqualityComparer.Instance);
    private static NMatrix4x4[] s_balls = new NMatrix4x4[64];
    private static NMatrix4x4[] s_segments = new NMatrix4x4[64];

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

        var color = renderer.sharedMaterial?.color ?? Color.white;
        var fill = RaylibSpace.ToRaylib(color);
        var balls = 0;
        var segments = 0;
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
            Add(ref s_balls, ref balls, GpuShapes.Ball(from, radius));
            for (var c = 0; c < bone.childCount; c++)
            {
                var child = bone.GetChild(c);
                if (!DrawnBones.TryGetValue(child, out var childIndex))
                {
                    continue;
                }

                var to = RaylibSpace.ToRaylib(child.position);
                Add(ref s_segments, ref segments, GpuShapes.Segment(from, to, radius));
                if (Radius(renderer, childIndex, child) < radius)
                {
                    Add(ref s_balls, ref balls, GpuShapes.Ball(to, radius));
                }

                if (SceneDrawer.Wireframes)
                {
                    DrawCapsuleWires(from, to, radius * 1.01f, WireSlices, WireRings, RaylibSpace.ToRaylib(new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, color.a)));
                }
            }
        }

        GpuShapes.EnsureLoaded();
        GpuShapes.DrawInstances(GpuShapes.BodySphere, s_balls, balls, fill);
        GpuShapes.DrawInstances(GpuShapes.BodyCylinder, s_segments, segments, fill);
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
}
