using Kelvo.Engine;
using Kelvo.Platform.Headset;

/// <summary>Marks every point of the configured guardian's outer outline with a 5 cm cube, once when it starts.</summary>
/// <remarks>The cubes stand in world space with no parent; they are not moved afterwards. Main thread only.</remarks>
public sealed class ShowGuardians : Behaviour
{
    private const float MarkerSize = 0.05f;

    /// <remarks>Runs before the first frame.</remarks>
    protected override void Start()
    {
        var boundary = HeadsetRuntime.Boundary;
        if (!boundary.GetConfigured())
        {
            return;
        }
        foreach (var point in boundary.GetGeometry(BoundaryType.OuterBoundary))
        {
            var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
            cube.name = "GuardianPoint";
            cube.transform.position = point;
            cube.transform.localScale = Vector3.one * MarkerSize;
        }
    }
}
