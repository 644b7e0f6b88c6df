/*
 * Checks how a camera is chosen as the main one, how it maps between world and screen, and how it
 * treats a bad projection matrix and the render hook. Each test creates its cameras through one
 * helper, places them by their transform and compares the results with values that follow from the
 * geometry.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Rendering;

public class CameraTests : EngineFixture
{
    private static Camera NewCamera(string tag = "Untagged")
    {
        var so = new SceneObject("cam") { tag = tag };
        return so.AddComponent<Camera>();
    }

    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        // Created first but untagged, so the search has to skip it and not simply take the oldest
        // camera.
        NewCamera();
        var first = NewCamera(Camera.MainCameraTag);
        var second = NewCamera(Camera.MainCameraTag);

        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Destroyed at once, so the lookup must forget it without a frame passing in between.
        EngineObject.DestroyImmediate(second.sceneObject);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void PointAhead_IsMidScreenAtItsDistance_AndRoundTrips()
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(0, 1, -10);
        var point = new Vector3(0, 1, 0);

        var screen = camera.WorldToScreenPoint(point);

        Assert.Equal(Screen.width / 2f, screen.x, 2);
        Assert.Equal(Screen.height / 2f, screen.y, 2);
        // Screen z is the distance along the view direction, here from z = -10 to 0. The way back
        // to world space needs it to find the depth.
        Assert.Equal(10f, screen.z, 3);
        var offCentre = new Vector3(2, -1, 3);
        Assert.True((camera.ScreenToWorldPoint(camera.WorldToScreenPoint(offCentre)) - offCentre).sqrMagnitude < 1e-6f);
    }

    [Fact]
    public void RightAndUp_MapToScreenRightAndUp()
    {
        var camera = NewCamera();
        camera.transform.rotation = Quaternion.Euler(0, 90, 0); // looking along +x; its right is -z

        var right = camera.WorldToScreenPoint(new Vector3(10, 0, -1));
        var up = camera.WorldToScreenPoint(new Vector3(10, 1, 0));

        Assert.True(right.x > Screen.width / 2f);
        Assert.True(up.y > Screen.height / 2f);
    }

    [Fact]
    public void WorldToCameraMatrix_FlipsZ_IntoARightHandedView()
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(0, 0, -5);

        var view = camera.worldToCameraMatrix.MultiplyPoint(Vector3.zero);

        // The origin lies 5 units ahead of the camera, and view space looks down -z, so +5 ahead
        // becomes -5.
        Assert.True((view - new Vector3(0, 0, -5)).sqrMagnitude < 1e-8f);
    }

    [Fact]
    public void ProjectionMatrix_RefusesNonFiniteValues()
    {
        var camera = NewCamera();
        var before = camera.projectionMatrix;
        var bad = Matrix4x4.identity;
        // A single bad element is enough for the whole matrix to be refused; the old one stays and
        // one warning is logged.
        bad.m11 = float.NaN;

        camera.projectionMatrix = bad;

        Assert.Equal(before, camera.projectionMatrix);
        Assert.Single(Log.Warnings());
    }

    [Fact]
    public void Render_CallsTheBackendHook_WhenOneIsSet()
    {
        var camera = NewCamera();
        Camera? rendered = null;
        // Runs before this test sets a hook, so rendering without a backend has to pass quietly.
        camera.Render();
        Camera.RenderHook = c => rendered = c;

        camera.Render();

        Assert.Same(camera, rendered);
    }
}
