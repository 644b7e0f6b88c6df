namespace Kelvo.Engine;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; none by default.</summary>
    public Mesh? mesh { get; set; }

    /// <summary>The same mesh (our meshes are never copied per object).</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}
