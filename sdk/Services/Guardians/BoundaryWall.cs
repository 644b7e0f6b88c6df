using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>The geometry of a guardian's wall: a strip of quads from each outline point to the next, open between the last and the first.</summary>
/// <param name="Vertices">2n vertices: vertex 2i is point i, vertex 2i + 1 that point raised by the height.</param>
/// <param name="Uv">Texture coordinates: (i / (n - 1), 0) at the foot and (i / (n - 1), 1) at the top.</param>
/// <param name="Triangles">6 (n - 1) indices, two triangles a face.</param>
/// <param name="Bounds">The box around the vertices.</param>
public sealed record BoundaryWall(Vector3[] Vertices, Vector2[] Uv, int[] Triangles, Bounds Bounds)
{
    /// <summary>Fewest points that make a wall; with fewer nothing is built.</summary>
    public const int MinPoints = 4;

    /// <summary>The wall over <paramref name="points"/>, or null for fewer than <see cref="MinPoints"/> points.</summary>
    public static BoundaryWall? Build(Vector3[]? points, float height)
    {
        if (points is null || points.Length < MinPoints)
        {
            return null;
        }

        var n = points.Length;
        var vertices = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        var raise = Vector3.up * height;
        var bounds = new Bounds(points[0], Vector3.zero);
        for (var i = 0; i < n; i++)
        {
            var u = i / (float)(n - 1);
            vertices[2 * i] = points[i];
            vertices[(2 * i) + 1] = points[i] + raise;
            uv[2 * i] = new Vector2(u, 0f);
            uv[(2 * i) + 1] = new Vector2(u, 1f);
            bounds.Encapsulate(vertices[2 * i]);
            bounds.Encapsulate(vertices[(2 * i) + 1]);
        }

        var triangles = new int[6 * (n - 1)];
        for (var i = 0; i < n - 1; i++)
        {
            var t = 6 * i;
            triangles[t] = 2 * i;
            triangles[t + 1] = (2 * i) + 2;
            triangles[t + 2] = (2 * i) + 1;
            triangles[t + 3] = (2 * i) + 1;
            triangles[t + 4] = (2 * i) + 2;
            triangles[t + 5] = (2 * i) + 3;
        }

        return new BoundaryWall(vertices, uv, triangles, bounds);
    }
}
