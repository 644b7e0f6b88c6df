/*
 * Builds in code the objects an AnchorService draws with, so that tests can create anchors and
 * guardians without loading a scene.
 */
using Kelvo.Engine;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests.Displays;

/// <summary>An anchor service with the templates it needs: an anchor marker and a guardian wall.</summary>
internal static class AnchorKit
{
    public static AnchorService Service()
    {
        var marker = new SceneObject("AnchorMarker");
        marker.AddComponent<MeshRenderer>();
        marker.AddComponent<AnchorVisualization>();
        var wall = new SceneObject("GuardianWall");
        wall.AddComponent<MeshFilter>();
        wall.AddComponent<MeshRenderer>();
        var outline = new SceneObject("Outline");
        outline.AddComponent<LineRenderer>();
        outline.transform.SetParent(wall.transform, worldPositionStays: false);
        // Added last on the wall, when the mesh parts and the outline child are already in place.
        wall.AddComponent<BoundaryVisualization>();
        // The templates are assigned after the component is added, so they must be set before a
        // caller creates anything.
        var service = new SceneObject("Anchors").AddComponent<AnchorService>();
        service.AnchorVisualization = marker;
        service.GuardianTemplate = wall;
        return service;
    }
}
