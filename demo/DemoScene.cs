using Kelvo.Engine;

namespace Kelvo.Vemtro;

/// <summary>The headset view's room: the head's camera, the floor and the title, with the demo's own keys.</summary>
/// <remarks>Main thread only. The people, stands, hands and panels are added by the role's builders.</remarks>
internal static class DemoScene
{
    /// <summary>Where the head starts: standing eye height, behind the shelf, facing the room.</summary>
    public static readonly Vector3 HeadPosition = new(0f, 1.6f, -2.3f);

    /// <summary>What the head looks at first: the middle of the room, where the people walk.</summary>
    public static readonly Vector3 Focus = new(0f, 0.85f, 2f);

    /// <summary>Creates the room in the active scene and returns the camera.</summary>
    public static Camera Build()
    {
        var camera = AddCamera();
        AddFloor();
        AddLabel();
        new SceneObject("Controls", typeof(DemoControls));
        return camera;
    }

    /// <summary>The floor: a plane that stands dropped on it recognise by its tag.</summary>
    public static SceneObject AddFloor()
    {
        var floor = SceneObject.CreatePrimitive(PrimitiveType.Plane);
        floor.name = "Floor";
        floor.tag = "Floor";
        floor.transform.localScale = new Vector3(1.2f, 1f, 1.2f);
        floor.GetComponent<MeshRenderer>()!.material = new Material { name = "Floor", color = new Color(0.42f, 0.45f, 0.4f, 1f) };
        // A thin slab just under the plane: what falling things land on.
        var slab = floor.AddComponent<BoxCollider>();
        slab.size = new Vector3(10f, 0.1f, 10f);
        slab.center = new Vector3(0f, -0.05f, 0f);
        return floor;
    }

    private static Camera AddCamera()
    {
        var cameraObject = new SceneObject("Main Camera", typeof(Camera)) { tag = "MainCamera" };
        cameraObject.transform.position = HeadPosition;
        cameraObject.transform.LookAt(Focus);
        var camera = cameraObject.GetComponent<Camera>()!;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.85f, 1f);
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.05f;
        return camera;
    }

    private static void AddLabel()
    {
        var label = new SceneObject("Title").AddComponent<TextMesh>();
        // High in the room between the two boards, above every path's view of the stands' sign.
        label.transform.position = new Vector3(1.54f, 3.36f, 4.3f);
        label.text = Application.productName;
        label.anchor = TextAnchor.LowerCenter;
        label.characterSize = 0.25f;
        label.fontSize = 10;
        label.color = Color.white;
    }
}
