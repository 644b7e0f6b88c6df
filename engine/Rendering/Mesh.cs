namespace Kelvo.Engine;

/// <summary>A shape to draw. Our meshes are the built-in primitives; the window backend draws them by kind.</summary>
public sealed class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveType, Mesh> Primitives = new();

    private Matrix4x4[] _bindposes = [];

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
