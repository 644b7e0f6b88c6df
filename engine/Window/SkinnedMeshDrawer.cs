using static Raylib_cs.Raylib;

namespace Kelvo.Engine.Window;

/// <summary>Draws a skinned mesh as its simple body: a capsule from each bone to each child bone, a ball at a bone without any.</summary>
/// <remarks>Window thread only, inside <c>BeginMode3D</c>.</remarks>
internal static class SkinnedMeshDrawer
{
    private const int Slices = 12;
    private const int Rings = 6;

    public static void Draw(SkinnedMeshRenderer renderer)
    {
        var bones = renderer.bones;
        var boneSet = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        foreach (var bone in bones)
        {
            if (bone is { IsDestroyed: false } && bone.sceneObject.activeInHierarchy)
            {
                boneSet.Add(bone);
            }
        }

        var color = renderer.sharedMaterial?.color ?? Color.white;
        var fill = RaylibSpace.ToRaylib(color);
        var edge = RaylibSpace.ToRaylib(new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, color.a));
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null || !boneSet.Contains(bone))
            {
                continue;
            }

            var radius = renderer.GetBoneRadius(i) * MaxAbs(bone.lossyScale);
            if (radius <= 0f)
            {
                continue;
            }

            // NOTE: positions go through RaylibSpace, which mirrors z from our left-handed frame.
            var from = RaylibSpace.ToRaylib(bone.position);
            var drewSegment = false;
            for (var c = 0; c < bone.childCount; c++)
            {
                var child = bone.GetChild(c);
                if (!boneSet.Contains(child))
                {
                    continue;
                }

                var to = RaylibSpace.ToRaylib(child.position);
                DrawCapsule(from, to, radius, Slices, Rings, fill);
                DrawCapsuleWires(from, to, radius * 1.01f, Slices / 2, Rings / 2, edge);
                drewSegment = true;
            }

            if (!drewSegment)
            {
                DrawSphereEx(from, radius, Rings, Slices, fill);
            }
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));

}
