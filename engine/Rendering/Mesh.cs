namespace Kelvo.Engine;

/// <summary>
/// A shape to draw: one of the built-in primitives, which the window backend draws by kind, or a mesh of
/// its own vertices and triangles (a guardian's wall, say).
/// </summary>
public sealed class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveType, Mesh> Primitives = new();

    private Matrix4x4[] _bindposes = [];
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    /// <summary>Creates an empty mesh (no primitive, empty bounds).</summary>
    public Mesh()
    {
    }

    private Mesh(PrimitiveType primitive, Bounds bounds)
    {
        name = primitive.ToString();
        this.primitive = primitive;
        this.bounds = bounds;
    }

    /// <summary>The primitive shape this mesh is, or null for an empty mesh.</summary>
    public PrimitiveType? primitive { get; }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds bounds { get; set; }

    /// <summary>Inverse rest-pose matrices of a skinned mesh's bones, in the order of its renderer's bones (a copy either way).</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set => _bindposes = value is null ? [] : (Matrix4x4[])value.Clone();
    }

    /// <summary>Vertex positions in the mesh's own space (a copy either way); empty for a primitive.</summary>
    /// <remarks>Setting fewer vertices than the triangles index drops the triangles, as they would point past the end.</remarks>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            if (_triangles.Any(i => i >= _vertices.Length))
            {
                _triangles = [];
            }
        }
    }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>Texture coordinates, one per vertex (a copy either way).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Vertex indices, three per triangle (a copy either way).</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of 3, or an index lies outside the vertices.</exception>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0)
            {
                throw new ArgumentException("Triangle indices come in threes; got " + t.Length + ".", nameof(value));
            }
            if (t.Any(i => i < 0 || i >= _vertices.Length))
            {
                throw new ArgumentException("A triangle index lies outside the mesh's " + _vertices.Length + " vertices.", nameof(value));
            }
            _triangles = (int[])t.Clone();
        }
    }

    /// <summary>Sets <see cref="bounds"/> to the box around the vertices (empty at the origin without any).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = new Bounds(Vector3.zero, Vector3.zero);
            return;
        }
        var b = new Bounds(_vertices[0], Vector3.zero);
        foreach (var v in _vertices)
        {
            b.Encapsulate(v);
        }
        bounds = b;
    }

    /// <summary>The vertices and triangles for drawing, without copies.</summary>
    internal (Vector3[] Vertices, int[] Triangles) Geometry => (_vertices, _triangles);

    /// <summary>The shared mesh of a primitive, made once per process.</summary>
    /// <remarks>Unit sizes: cube 1; sphere diameter 1; capsule and cylinder diameter 1, height 2;
    /// plane 10 by 10 in x and z; quad 1 by 1 in x and y, facing -z.</remarks>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(type, out var mesh) || mesh.IsDestroyed)
            {
                mesh = new Mesh(type, new Bounds(Vector3.zero, UnitSize(type)));
                Primitives[type] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>The full size (not the extents) of a primitive's bounds.</summary>
    public static Vector3 UnitSize(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => new Vector3(1f, 1f, 1f),
        PrimitiveType.Sphere => new Vector3(1f, 1f, 1f),
        PrimitiveType.Capsule => new Vector3(1f, 2f, 1f),
        PrimitiveType.Cylinder => new Vector3(1f, 2f, 1f),
        PrimitiveType.Plane => new Vector3(10f, 0f, 10f),
        PrimitiveType.Quad => new Vector3(1f, 1f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };
}
