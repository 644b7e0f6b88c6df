using Kelvo.Engine.Window;
using Raylib_cs;
using NVector3 = System.Numerics.Vector3;

namespace Kelvo.Engine.Window.Tests;

/// <summary>How a pass picks each repeated shape's mesh and drops what it cannot see (no display needed: pure geometry).</summary>
public class ShapeBatchesTests
{
    // raylib's frame: the eye at the origin looking down -z, 60 degrees high, a 1280 by 720 target, from 0.1 to 100 m.
    private static void BeginPass(CameraProjection projection = CameraProjection.Perspective, float fovY = 60f) =>
        ShapeBatches.Begin(new Camera3D(NVector3.Zero, -NVector3.UnitZ, NVector3.UnitY, fovY, projection), 1280, 720, 0.1f, 100f);

    [Theory]
    // 360 px / tan(30 degrees) = 623.5 px per metre at 1 m.
    [InlineData(0.005f, 3f, ShapeBatches.Impostor)] // 1 px (a joint ball of the controller view): a shaded quad
    [InlineData(0.0095f, 3f, ShapeBatches.Impostor)] // 1.97 px
    [InlineData(0.0097f, 3f, 1)] // 2.02 px: the coarsest mesh drawn
    [InlineData(0.015f, 3f, 1)] // 3.1 px
    [InlineData(0.035f, 3f, 2)] // 7.3 px
    [InlineData(0.07f, 3f, 3)] // 14.5 px: the finest a body gets, as before
    [InlineData(0.07f, 30f, ShapeBatches.Impostor)] // the same ball ten times as far
    [InlineData(0.3f, 3f, 4)] // 62 px: as smooth as the sphere primitive
    [InlineData(0f, 3f, ShapeBatches.Impostor)] // nothing at all
    [InlineData(float.NaN, 3f, ShapeBatches.Impostor)] // a broken placement costs two triangles at most
    public void Detail_FollowsTheRadiusOnScreen(float radius, float distance, int detail)
    {
        BeginPass();

        Assert.Equal(detail, ShapeBatches.Detail(new NVector3(0f, 0f, -distance), radius));
    }

    [Theory]
    [InlineData(0f, 0f, -5f, 0.1f, true)] // straight ahead
    [InlineData(0f, 0f, 5f, 0.1f, false)] // behind the eye
    [InlineData(-20f, 0f, -5f, 0.5f, false)] // far off to the left
    [InlineData(-5.8f, 0f, -5f, 1f, true)] // its centre beside the view, its edge inside
    [InlineData(-7f, 0f, -5f, 1f, false)] // wholly beside it
    [InlineData(0f, 0f, -150f, 1f, false)] // beyond the far plane
    [InlineData(0f, 0f, -0.05f, 0.01f, false)] // between the eye and the near plane
    [InlineData(0f, 0f, -0.05f, 0.2f, true)] // across the near plane
    public void InView_KeepsWhatReachesIntoTheFrustum(float x, float y, float z, float radius, bool seen)
    {
        BeginPass();

        Assert.Equal(seen, ShapeBatches.InView(new NVector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(0f, 2f, -5f, true)] // inside the 6 m high, 10.7 m wide box
    [InlineData(0f, 4f, -5f, false)]
    [InlineData(6f, 0f, -5f, false)]
    public void InView_Orthographic_IsTheViewBox(float x, float y, float z, bool seen)
    {
        BeginPass(CameraProjection.Orthographic, fovY: 6f);

        Assert.Equal(seen, ShapeBatches.InView(new NVector3(x, y, z), 0.1f));
    }
}
