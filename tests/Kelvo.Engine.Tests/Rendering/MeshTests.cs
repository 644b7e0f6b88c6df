/*
 * Checks that a mesh holds its own copies of its vertices and triangles, computes bounds on
 * request, and refuses or drops triangle indices that have no vertex behind them. The tests share
 * the four-point Square, so valid indices run from 0 to 3.
 */
namespace Kelvo.Engine.Tests.Rendering;

public sealed class MeshTests
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 2)];

    [Fact]
    public void Geometry_IsCopiedInAndOut_AndBoundsFollowTheVertices()
    {
        var vertices = (Vector3[])Square.Clone();
        var mesh = new Mesh { vertices = vertices };
        mesh.triangles = [0, 1, 2, 2, 1, 3];
        // One write goes to the caller's array and one to an array the getter returned; neither
        // may reach the mesh.
        vertices[0] = new Vector3(9, 9, 9);
        mesh.vertices[1] = new Vector3(9, 9, 9);

        Assert.Equal(Square, mesh.vertices);
        Assert.Null(mesh.primitive);
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), mesh.bounds.center);
        Assert.Equal(new Vector3(1f, 1f, 2f), mesh.bounds.size);
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Triangles_NotInThreesOrPastTheVertices_AreRefused(int[] triangles)
    {
        var mesh = new Mesh { vertices = Square };
        Assert.Throws<ArgumentException>(() => mesh.triangles = triangles);
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void FewerVertices_DropTrianglesThatWouldPointPastThem()
    {
        var mesh = new Mesh { vertices = Square };
        mesh.triangles = [0, 1, 3];
        // Three vertices leave 2 as the highest valid index, so the triangle using index 3 has to
        // go.
        mesh.vertices = Square[..3];
        Assert.Empty(mesh.triangles);
    }
}
