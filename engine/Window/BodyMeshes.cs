using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector3 = System.Numerics.Vector3;
using RlMesh = Raylib_cs.Mesh;

namespace Kelvo.Engine.Window;

/// <summary>Indexed unit meshes for the many balls and bones of a body.</summary>
/// <remarks>
/// raylib's generated meshes repeat every vertex for every triangle it belongs to; sharing them through
/// an index buffer lets the GL driver shade each vertex once, which is most of the cost of a crowd of
/// bodies on a software renderer. Triangles wind counter-clockwise seen from outside.
/// </remarks>
internal static class BodyMeshes
{
    /// <summary>A ball of radius 1 about the origin: its points, normals and triangle indices.</summary>
    public static (NVector3[] Points, NVector3[] Normals, ushort[] Indices) Ball(int rings, int slices)
    {
        var points = new NVector3[(rings + 1) * (slices + 1)];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings; // from the top (+y) down
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2f * MathF.PI * j / slices;
                points[i * (slices + 1) + j] = new NVector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }

        // The top and bottom rings meet in a point: one triangle per slice there, as the other of the pair would have
        // no area (nothing to see, but each still costs the rasteriser its set-up).
        var indices = new ushort[(rings > 1 ? (rings - 1) * 2 : rings * 2) * slices * 3];
        var k = 0;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = (ushort)(i * (slices + 1) + j);
                var below = (ushort)(a + slices + 1);
                if (i > 0 || rings == 1)
                {
                    Triangle(indices, ref k, a, (ushort)(a + 1), below);
                }

                if (i < rings - 1 || rings == 1)
                {
                    Triangle(indices, ref k, (ushort)(a + 1), (ushort)(below + 1), below);
                }
            }
        }

        // On a unit ball the normal is the point itself.
        return (points, points, indices);
    }

    /// <summary>An open tube of radius 1 along y from 0 to 1 (its ends are always inside the balls of its joints).</summary>
    public static (NVector3[] Points, NVector3[] Normals, ushort[] Indices) Tube(int slices)
    {
        var points = new NVector3[(slices + 1) * 2];
        var normals = new NVector3[points.Length];
        var indices = new ushort[slices * 6];
        for (var j = 0; j <= slices; j++)
        {
            var theta = 2f * MathF.PI * j / slices;
            var around = new NVector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
            points[j * 2] = around;
            points[j * 2 + 1] = around + NVector3.UnitY;
            normals[j * 2] = around;
            normals[j * 2 + 1] = around;
        }

        var k = 0;
        for (var j = 0; j < slices; j++)
        {
            var bottom = (ushort)(j * 2);
            var top = (ushort)(bottom + 1);
            Triangle(indices, ref k, bottom, top, (ushort)(bottom + 2));
            Triangle(indices, ref k, top, (ushort)(top + 2), (ushort)(bottom + 2));
        }

        return (points, normals, indices);
    }

    /// <summary>A square of corners (-1, -1) to (1, 1) in the xy plane: the quad an impostor is drawn on.</summary>
    public static (NVector3[] Points, NVector3[] Normals, ushort[] Indices) Quad()
    {
        NVector3[] points = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)];
        NVector3[] normals = [NVector3.UnitZ, NVector3.UnitZ, NVector3.UnitZ, NVector3.UnitZ];
        return (points, normals, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>Copies a shape into a raylib mesh (in raylib's own memory, so <c>UnloadMesh</c> frees it) and uploads it.</summary>
    public static unsafe RlMesh Upload((NVector3[] Points, NVector3[] Normals, ushort[] Indices) shape)
    {
        var mesh = new RlMesh(shape.Points.Length, shape.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        MemoryMarshalCopy(shape.Points, mesh.Vertices);
        MemoryMarshalCopy(shape.Normals, mesh.Normals);
        shape.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, shape.Indices.Length));
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private static unsafe void MemoryMarshalCopy(NVector3[] from, float* to) =>
        from.AsSpan().CopyTo(new Span<NVector3>(to, from.Length));

    private static void Triangle(ushort[] indices, ref int k, ushort a, ushort b, ushort c)
    {
        indices[k++] = a;
        indices[k++] = b;
        indices[k++] = c;
    }
}
