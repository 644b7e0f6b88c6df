/*
 * Checks the conversion from the engine's space to raylib's, which negates z, for points and
 * matrices, and the conversion of colours to bytes. The matrix test takes two routes to one point,
 * converting before the transform and after it, and demands that they meet. Transform spells the
 * multiplication out by element, so the result does not hang on a library's row or column
 * convention.
 */
using Kelvo.Engine.Window;
using NVector3 = System.Numerics.Vector3;
using NMatrix4x4 = System.Numerics.Matrix4x4;

namespace Kelvo.Engine.Window.Tests;

public class RaylibSpaceTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        // position, Euler angles, scale, local point
        { new Vector3(1f, 2f, 3f), Vector3.zero, Vector3.one, new Vector3(0.5f, -0.5f, 0.5f) },
        { new Vector3(-2f, 0.5f, 4f), new Vector3(30f, 45f, 10f), Vector3.one, new Vector3(0f, 0f, 1f) },
        { new Vector3(0f, -1f, 2f), new Vector3(-20f, 200f, 75f), new Vector3(2f, 0.5f, 3f), new Vector3(0.3f, 0.7f, -0.2f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ToRaylib_Matrix_MovesPointsAsTheEngineMatrixDoesThenMirrors(Vector3 position, Vector3 euler, Vector3 scale, Vector3 point)
    {
        var engine = Matrix4x4.TRS(position, Quaternion.Euler(euler), scale);

        var converted = RaylibSpace.ToRaylib(engine);
        // For the first pose the engine gives (1.5, 1.5, 3.5), mirrored to (1.5, 1.5, -3.5); the
        // converted matrix moves (0.5, -0.5, -0.5) by (1, 2, -3) to the same place. The rotated
        // poses also catch a conversion that negates only the translation.
        var viaRaylib = Transform(converted, RaylibSpace.ToRaylib(point));
        var viaEngine = RaylibSpace.ToRaylib(engine.MultiplyPoint3x4(point));

        Assert.True(NVector3.Distance(viaEngine, viaRaylib) < 1e-4f, $"{viaEngine} != {viaRaylib}");
    }

    [Fact]
    public void ToRaylib_ForwardAndTranslation_NegateZ()
    {
        Assert.Equal(new NVector3(1f, 2f, -3f), RaylibSpace.ToRaylib(new Vector3(1f, 2f, 3f)));

        var moved = RaylibSpace.ToRaylib(Matrix4x4.Translate(new Vector3(0f, 0f, 5f)));

        // Raylib-cs keeps the translation in column 3 (M14, M24, M34).
        Assert.Equal(new NVector3(0f, 0f, -5f), new NVector3(moved.M14, moved.M24, moved.M34));
    }

    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128,
    /// 0.999 gives 254.7 and becomes 255. NaN must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 255, 0, 128, 255)]
    [InlineData(2f, -1f, 0.2f, 0f, 255, 0, 51, 0)]
    [InlineData(float.NaN, 1f, 0.999f, 0.001f, 0, 255, 255, 0)]
    public void ToRaylib_Color_ClampsAndRoundsToBytes(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var c = RaylibSpace.ToRaylib(new Color(r, g, b, a));

        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    // Column-vector convention, as Raylib-cs lays the matrix out for rlgl.
    private static NVector3 Transform(NMatrix4x4 m, NVector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);
}
