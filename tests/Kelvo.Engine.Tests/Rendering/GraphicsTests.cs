using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>The one-frame instanced draws: what a frame keeps of each request, and what the next frame forgets.</summary>
public class GraphicsTests : EngineFixture
{
    private static readonly Mesh Cube = Mesh.GetPrimitive(PrimitiveType.Cube);

    [Fact]
    public void DrawMeshInstanced_CopiesTheMatrices_SoTheCallerMayRefillItsListAtOnce()
    {
        var material = new Material { color = Color.red };
        var matrices = new List<Matrix4x4> { Matrix4x4.Translate(Vector3.one), Matrix4x4.Translate(Vector3.up) };

        Graphics.DrawMeshInstanced(Cube, 0, material, matrices, layer: 3);
        matrices.Clear();
        matrices.Add(Matrix4x4.Translate(Vector3.right));
        Graphics.DrawMeshInstanced(Cube, 0, material, matrices.AsReadOnly(), layer: 4);

        var draws = Graphics.FrameDraws.ToArray();
        Assert.Equal(2, draws.Length);
        Assert.Equal([Matrix4x4.Translate(Vector3.one), Matrix4x4.Translate(Vector3.up)], draws[0].Matrices.ToArray());
        Assert.Equal(3, draws[0].Layer);
        Assert.Equal([Matrix4x4.Translate(Vector3.right)], draws[1].Matrices.ToArray());
        Assert.Same(material, draws[1].Material);
    }

    [Fact]
    public void FrameDraws_InTheNextFrame_AreOnlyThatFramesOwn_AndReuseTheEntries()
    {
        var material = new Material();
        var many = Enumerable.Range(0, 40).Select(i => Matrix4x4.Translate(new Vector3(i, 0f, 0f))).ToArray();
        Graphics.DrawMeshInstanced(Cube, 0, material, many, layer: 0);
        var first = Graphics.FrameDraws[0];

        Engine.Frame();
        Assert.Equal(0, Graphics.FrameDraws.Length);
        // The entry let go of the last frame's mesh and material, so a destroyed mesh is not kept alive by it.
        Assert.Null(first.Mesh);
        Graphics.DrawMeshInstanced(Cube, 0, material, [Matrix4x4.identity], layer: 0);

        Assert.Same(first, Graphics.FrameDraws[0]);
        Assert.Equal([Matrix4x4.identity], Graphics.FrameDraws[0].Matrices.ToArray());
    }

    [Theory]
    [InlineData(1, 1)] // a submesh our meshes do not have
    [InlineData(0, 0)] // no instances
    public void DrawMeshInstanced_WithNothingToDraw_AddsNoDraw(int submesh, int count)
    {
        Graphics.DrawMeshInstanced(Cube, submesh, new Material(), Enumerable.Repeat(Matrix4x4.identity, count).ToArray(), layer: 0);

        Assert.Equal(0, Graphics.FrameDraws.Length);
    }
}
