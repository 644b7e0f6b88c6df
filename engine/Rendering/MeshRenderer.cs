namespace Kelvo.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh's bounds transformed by the object's local-to-world matrix (a world AABB).</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.mesh;
            return mesh is null || mesh.IsDestroyed ? base.bounds : WorldBounds(mesh.bounds);
        }
    }
}
