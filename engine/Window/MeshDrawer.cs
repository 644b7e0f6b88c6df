using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>Draws meshes that are not primitives (their own vertices and triangles) and the frame's instanced draws.</summary>
/// <remarks>Window thread only, inside <c>BeginMode3D</c>/<c>EndMode3D</c>. No lighting, as for the primitives.</remarks>
internal static class MeshDrawer
{
    /// <summary>A renderer's mesh of its own triangles, at the renderer's pose, in its material's colour.</summary>
    public static void DrawCustom(MeshRenderer renderer, Mesh mesh)
    {
        var (vertices, triangles) = mesh.Geometry;
        if (triangles.Length == 0)
        {
            return;
        }
        var color = RaylibSpace.ToRaylib(renderer.sharedMaterial?.color ?? Color.white);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RaylibSpace.ToRaylib(renderer.transform.localToWorldMatrix));
        DrawTriangles(vertices, triangles, color);
        Rlgl.PopMatrix();
    }

    /// <summary>Every instanced draw of this frame that <paramref name="camera"/>'s culling mask lets through.</summary>
    /// <remarks>Primitives are queued in <see cref="ShapeBatches"/>, which the pass flushes after the scene's renderers.</remarks>
    public static void DrawInstanced(Camera camera)
    {
        foreach (var draw in Graphics.FrameDraws)
        {
            if ((camera.cullingMask & (1 << draw.Layer)) == 0 || draw.Mesh.IsDestroyed)
            {
                continue;
            }
            var fill = RaylibSpace.ToRaylib(draw.Material.color);
            if (draw.Mesh.primitive is { } primitive)
            {
                // Solid primitives join the pass's instanced batches; the flat ones are drawn one by one.
                foreach (ref readonly var matrix in draw.Matrices)
                {
                    var place = RaylibSpace.ToRaylib(matrix);
                    if (!SceneDrawer.QueuePrimitive(primitive, place, fill))
                    {
                        SceneDrawer.DrawPrimitive(primitive, place, fill);
                    }
                }
                continue;
            }
            var (vertices, triangles) = draw.Mesh.Geometry;
            foreach (ref readonly var matrix in draw.Matrices)
            {
                var place = RaylibSpace.ToRaylib(matrix);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(place);
                DrawTriangles(vertices, triangles, fill);
                Rlgl.PopMatrix();
            }
        }
    }

    // Each triangle in both windings: a wall or a sheet shows from either side, whichever way back-face culling turns.
    private static void DrawTriangles(Vector3[] vertices, int[] triangles, RlColor color)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = RaylibSpace.ToRaylib(vertices[triangles[i]]);
            var b = RaylibSpace.ToRaylib(vertices[triangles[i + 1]]);
            var c = RaylibSpace.ToRaylib(vertices[triangles[i + 2]]);
            DrawTriangle3D(a, b, c, color);
            DrawTriangle3D(a, c, b, color);
        }
    }
}
