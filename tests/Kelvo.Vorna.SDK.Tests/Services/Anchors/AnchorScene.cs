/*
 * Builds the scene that the anchor tests run against: an AnchorService wired to a marker template,
 * a wall template and a fake native boundary. Create assembles and registers both templates, then
 * sets them on the service it returns. Tests compare against NativeName and NativeSquare, which
 * the fake boundary reports unless other points are passed.
 */
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

/// <summary>An anchor service with an anchor template (a renderer with a child renderer) and a guardian template.</summary>
internal static class AnchorScene
{
    public const string NativeName = "Native Default Boundary";

    /// <summary>The outline the fake native boundary reports: a square of four points.</summary>
    public static readonly Vector3[] NativeSquare =
        [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f)];

    /// <summary>Main thread.</summary>
    public static AnchorService Create(Vector3[]? nativePoints = null)
    {
        var marker = new SceneObject("AnchorMarker");
        marker.AddComponent<MeshRenderer>();
        var axis = new SceneObject("Axis");
        axis.AddComponent<MeshRenderer>();
        // Parented so that the marker has a renderer below its root, which a change to the root's
        // renderer alone would miss.
        axis.transform.SetParent(marker.transform, worldPositionStays: false);
        marker.AddComponent<AnchorVisualization>();
        Templates.Register("TestAnchorMarker", marker);

        var wall = new SceneObject("GuardianWall");
        wall.AddComponent<MeshFilter>();
        wall.AddComponent<MeshRenderer>();
        var line = new SceneObject("Outline");
        line.AddComponent<LineRenderer>();
        line.transform.SetParent(wall.transform, worldPositionStays: false);
        wall.AddComponent<BoundaryVisualization>();
        Templates.Register("TestGuardianWall", wall);

        var service = new SceneObject("Anchors").AddComponent<AnchorService>();
        service.AnchorVisualization = marker;
        service.GuardianTemplate = wall;
        // Created once outside the lambda, so each call to the source returns the same boundary.
        var boundary = new FakeBoundary(nativePoints ?? NativeSquare);
        service.BoundaryAdapterSource = () => boundary;
        return service;
    }

    /// <summary>
    /// Includes renderers on inactive objects; with no renderers at all the result is true.
    /// </summary>
    public static bool AllRenderersEnabled(SceneObject anchor, bool enabled) =>
        anchor.GetComponentsInChildren<Renderer>(includeInactive: true).All(r => r.enabled == enabled);

    private sealed class FakeBoundary(Vector3[] points) : IBoundaryAdapter
    {
        public string BoundaryName => NativeName;

        /// <summary>
        /// Returns a new array each time, so a caller that changes it does not alter the shared
        /// NativeSquare.
        /// </summary>
        public Vector3[] GetPoints() => [.. points];
    }
}
