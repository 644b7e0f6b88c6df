using Kelvo.Engine.Window;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Kelvo.Engine.Window.Tests;

/// <summary>The placement of the unit meshes (no display needed: pure matrices).</summary>
public class GpuShapesTests
{
    public static TheoryData<NVector3, NVector3, float> Segments => new()
    {
        { new NVector3(0f, 0f, 0f), new NVector3(0f, 2f, 0f), 0.1f },
        { new NVector3(1f, 2f, 3f), new NVector3(1f, -1f, 3f), 0.05f }, // straight down
        { new NVector3(-1f, 0.5f, 2f), new NVector3(0.3f, 0.9f, -0.4f), 0.2f },
        { new NVector3(0f, 1f, 0f), new NVector3(3f, 1f, 0f), 0.3f }, // across, along x
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segment_PutsTheUnitCylinderBetweenTheEnds_WithItsRadius_AndKeepsTheWinding(NVector3 from, NVector3 to, float radius)
    {
        var m = GpuShapes.Segment(from, to, radius);

        AssertNear(from, Apply(m, NVector3.Zero));
        AssertNear(to, Apply(m, NVector3.UnitY));
        // Points on the rim, a quarter turn apart, lie at the radius from the axis and across it.
        var rimX = Apply(m, NVector3.UnitX) - from;
        var rimZ = Apply(m, NVector3.UnitZ) - from;
        Assert.Equal(radius, rimX.Length(), 4);
        Assert.Equal(radius, rimZ.Length(), 4);
        Assert.Equal(0f, NVector3.Dot(rimX, to - from), 4);
        Assert.Equal(0f, NVector3.Dot(rimZ, to - from), 4);
        Assert.True(m.GetDeterminant() > 0f, "a mirrored placement would flip the triangles and cull the outside");
    }

    [Fact]
    public void Local_AppliesTheOffsetAndScaleBeforeThePlacement()
    {
        var place = GpuShapes.Segment(new NVector3(1f, 0f, 0f), new NVector3(1f, 0f, 2f), 1f);

        var m = GpuShapes.Local(place, new NVector3(0f, 0.5f, 0f), new NVector3(0.5f));

        AssertNear(Apply(place, new NVector3(0f, 0.5f, 0f)), Apply(m, NVector3.Zero));
        AssertNear(Apply(place, new NVector3(0f, 1f, 0f)), Apply(m, NVector3.UnitY));
    }

    private static NVector3 Apply(NMatrix4x4 m, NVector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    private static void AssertNear(NVector3 expected, NVector3 actual) =>
        Assert.True(NVector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
