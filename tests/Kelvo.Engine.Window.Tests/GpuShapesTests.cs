/*
 * Checks by plain arithmetic the matrices that place unit meshes and the geometry of the ball and
 * tube meshes. The placement tests push known points of a unit cylinder (base centre at the
 * origin, top centre at y = 1, radius 1) through Apply and compare where they land. The mesh test
 * compares each triangle's cross product with an outward direction.
 */
using Kelvo.Engine.Window;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Kelvo.Engine.Window.Tests;

/// <summary>The placement of the unit meshes (no display needed: pure matrices).</summary>
public class GpuShapesTests
{
    /// <summary>
    /// The first two rows run along the cylinder's own y axis, up and down, where a cross product
    /// with that axis is zero and gives no sideways direction.
    /// </summary>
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

        // Scale comes first, then offset: y = 1 becomes 1 * 0.5 + 0.5 = 1, the far end, and y = 0
        // becomes 0.5, the middle. The reverse order would turn y = 0 into 0.25.
        var m = GpuShapes.Local(place, new NVector3(0f, 0.5f, 0f), new NVector3(0.5f));

        AssertNear(Apply(place, new NVector3(0f, 0.5f, 0f)), Apply(m, NVector3.Zero));
        AssertNear(Apply(place, new NVector3(0f, 1f, 0f)), Apply(m, NVector3.UnitY));
    }

    public static TheoryData<string> BodyShapes => new() { "ball 2x4", "ball 3x6", "ball 6x12", "tube 6", "tube 12" };

    [Theory]
    [MemberData(nameof(BodyShapes))]
    public void BodyMeshes_WindCounterClockwiseSeenFromOutside_WithOutwardUnitNormals(string shape)
    {
        // "tube 12" is reached through the default arm, so a new label needs its own arm or it
        // would test Tube(12) instead.
        var (points, normals, indices) = shape switch
        {
            "ball 2x4" => BodyMeshes.Ball(2, 4),
            "ball 3x6" => BodyMeshes.Ball(3, 6),
            "ball 6x12" => BodyMeshes.Ball(6, 12),
            "tube 6" => BodyMeshes.Tube(6),
            _ => BodyMeshes.Tube(12),
        };

        Assert.Equal(points.Length, normals.Length);
        Assert.All(indices, i => Assert.InRange(i, 0, points.Length - 1));
        for (var t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (points[indices[t]], points[indices[t + 1]], points[indices[t + 2]]);
            var face = NVector3.Cross(b - a, c - a);
            // A triangle folded to nothing at a pole draws nothing and still costs the rasteriser.
            Assert.True(face.LengthSquared() > 1e-10f, "triangle " + t / 3 + " has no area");
            var centre = (a + b + c) / 3f;
            // A ball's outward direction runs from the origin, a tube's from its y axis. A flat
            // end cap on a tube would fail here, as its face is at right angles to this direction.
            var outward = new NVector3(centre.X, shape.StartsWith("tube", StringComparison.Ordinal) ? 0f : centre.Y, centre.Z);
            Assert.True(NVector3.Dot(face, outward) > 0f, "triangle " + t / 3 + " faces inwards and would be culled");
        }

        Assert.All(normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    /// <summary>
    /// Translation sits in the fourth column here, while System.Numerics' own Transform reads it
    /// from the fourth row, so that method would give wrong points for these matrices.
    /// </summary>
    private static NVector3 Apply(NMatrix4x4 m, NVector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    private static void AssertNear(NVector3 expected, NVector3 actual) =>
        Assert.True(NVector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
